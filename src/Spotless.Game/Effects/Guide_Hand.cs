using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Game.Effects;

/// <summary>
/// A pointing hand that shows the first move of a level: it glides from the <see cref="tool"/>
/// to the <see cref="target"/>, fading in and out, then starts again after a short pause. It
/// shows only while the tool is on screen, can still be dragged and is not being dragged, so it
/// steps aside the moment the player takes the tool and is gone once the task is done.
/// </summary>
public sealed class Guide_Hand : Component
{
    /// <summary>The tool to pick up.</summary>
    public SceneObject? tool;

    /// <summary>Where to carry it.</summary>
    public SceneObject? target;

    /// <summary>Seconds of one glide from tool to target.</summary>
    public float glide = 1.4f;

    /// <summary>Seconds hidden between two glides.</summary>
    public float pause = 0.6f;

    /// <summary>From the fingertip to the hand's centre, in its parent's units (reference pixels on a canvas).</summary>
    public Vector2 offset = new(40f, -50f);

    private Image? _image;
    private float _time;

    /// <inheritdoc/>
    protected override void OnSceneStart() => _image = GetComponent<Image>();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_image is null || tool is null || target is null) return;
        if (!Shows())
        {
            _image.Color = _image.Color with { A = 0f };
            _time = 0f;
            return;
        }
        _time += Time.DeltaTime;
        var cycle = MathF.Max(glide, 0.01f) + MathF.Max(pause, 0f);
        var k = Math.Clamp(_time % cycle / MathF.Max(glide, 0.01f), 0f, 1f);
        var eased = k * k * (3f - 2f * k);
        var from = tool.Transform.Position;
        var to = target.Transform.Position;
        var local = new Vector3(offset, 0f);
        var shift = Transform.Parent is { } parent ? parent.TransformPoint(local) - parent.TransformPoint(Vector3.Zero) : local;
        Transform.Position = Vector3.Lerp(from, to, eased) + shift;
        // In over the first fifth, out over the last, hidden in the pause.
        var alpha = _time % cycle > glide ? 0f : MathF.Min(1f, MathF.Min(k, 1f - k) * 5f);
        _image.Color = _image.Color with { A = alpha };
    }

    private bool Shows()
    {
        if (!tool!.ActiveInHierarchy || tool.IsDestroyed || World.Pointer.Dragged == tool) return false;
        var components = tool.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IDragBeginHandler && components[i].IsLive) return true;
        return false;
    }
}
