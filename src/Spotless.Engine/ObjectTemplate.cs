namespace Spotless.Engine;

/// <summary>
/// A reusable object tree; every copy is a fresh detached tree built from it. Copies can be
/// made ahead, while a scene loads (<see cref="Reserve"/>), so that spawning during play
/// takes a ready copy instead of building one in the middle of a frame.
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

    /// <summary>One detached copy: a copy made ahead if there is one, else a new one.</summary>
    public SceneObject Build() => _spares.TryPop(out var spare) ? spare : _build();

    /// <summary>The copy <see cref="Build"/> would take next, left in place; null when none is made ahead.</summary>
    public SceneObject? PeekSpare() => _spares.TryPeek(out var spare) ? spare : null;

    /// <summary>A new copy, leaving the copies made ahead alone: for looking inside the template.</summary>
    public SceneObject BuildFresh() => _build();

    /// <summary>
    /// Makes <paramref name="count"/> more copies ahead, for a caller that knows how many it
    /// may spawn (a brush's holes, one per cell it can cover). Call it at scene start, not per frame.
    /// </summary>
    public void Reserve(int count)
    {
        for (var i = 0; i < count; i++) _spares.Push(_build());
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
