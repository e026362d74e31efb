using System.Numerics;

namespace Spotless.Engine;

/// <summary>
/// A reusable object tree; every copy is a fresh detached tree built from it. Copies can be
/// made ahead, while a scene loads (<see cref="Reserve"/>), so that spawning during play
/// takes a ready copy instead of building one in the middle of a frame. A copy the world has
/// retired (<see cref="World.Retire(SceneObject, ObjectTemplate)"/>) comes back here whole and is handed out again.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> _build;
    private readonly Stack<SceneObject> _spares = new();

    /// <summary>Creates a template from a builder of detached trees.</summary>
    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>Copies made ahead and not taken yet.</summary>
    public int Spares => _spares.Count;

    private bool _restKnown;
    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _restScale;

    /// <summary>One detached copy: a copy made ahead or retired if there is one, else a new one.</summary>
    public SceneObject Build()
    {
        if (!_spares.TryPop(out var spare)) return BuildNew();
        spare.ClearDestroyed();
        return spare;
    }

    /// <summary>The copy <see cref="Build"/> would take next, left in place; null when none is made ahead.</summary>
    public SceneObject? PeekSpare() => _spares.TryPeek(out var spare) ? spare : null;

    /// <summary>A new copy, leaving the copies made ahead alone: for looking inside the template.</summary>
    public SceneObject BuildFresh() => BuildNew();

    /// <summary>
    /// Takes back a copy of this template that is in no world (made ahead, or retired), placed as
    /// the template places it, for <see cref="Build"/> to hand out again.
    /// </summary>
    public void Return(SceneObject copy)
    {
        if (copy.World is not null || copy.Parent is not null)
            throw new InvalidOperationException($"'{copy.Name}' is still in a scene");
        if (_restKnown)
        {
            copy.Transform.LocalPosition = _restPosition;
            copy.Transform.LocalRotation = _restRotation;
            copy.Transform.LocalScale = _restScale;
        }
        _spares.Push(copy);
    }

    private SceneObject BuildNew()
    {
        var o = _build();
        if (!_restKnown)
        {
            // Every copy starts placed alike; a retired one is put back to this.
            _restKnown = true;
            _restPosition = o.Transform.LocalPosition;
            _restRotation = o.Transform.LocalRotation;
            _restScale = o.Transform.LocalScale;
        }
        return o;
    }

    /// <summary>
    /// Makes <paramref name="count"/> more copies ahead, for a caller that knows how many it
    /// may spawn (a brush's holes, one per cell it can cover). <paramref name="prepare"/>, if given,
    /// readies each copy further (room its components will need). Call it at scene start, not per frame.
    /// </summary>
    public void Reserve(int count, Action<SceneObject>? prepare = null)
    {
        for (var i = 0; i < count; i++)
        {
            var copy = BuildNew();
            prepare?.Invoke(copy);
            _spares.Push(copy);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
