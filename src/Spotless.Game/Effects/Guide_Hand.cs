using System.Numerics;
using Spotless.Engine;

namespace Spotless.Game.Effects;

/// <summary>
/// A pointing hand that shows the first move of a level: it glides from <see cref="from"/> to
/// <see cref="to"/> and starts over, until the player first touches the screen; then it hides
/// for good.
/// </summary>
public sealed class Guide_Hand : Component
{
    /// <summary>Where each glide starts (its world position).</summary>
    public SceneObject? from;

    /// <summary>Where each glide ends.</summary>
    public SceneObject? to;

    /// <summary>Seconds of one glide.</summary>
    public float travel = 1.2f;

    /// <summary>Seconds of rest at the end of a glide.</summary>
    public float pause = 0.5f;

    private float clock;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (World.Input.PointerPressed)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (from is null || to is null) return;
        clock = (clock + Time.DeltaTime) % (travel + pause);
        var t = Math.Clamp(clock / travel, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        var a = from.Transform.Position;
        var b = to.Transform.Position;
        Transform.Position = new Vector3(a.X + (b.X - a.X) * s, a.Y + (b.Y - a.Y) * s, Transform.Position.Z);
    }
}
