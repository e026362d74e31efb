using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;

namespace Spotless.Game.Effects;

/// <summary>
/// A pointing hand that shows the first move of a level: it glides from <see cref="from"/> to
/// <see cref="to"/> and starts over, until the player first touches the screen; then it hides
/// for good.
/// </summary>
/// <remarks>
/// With <see cref="items"/> and <see cref="places"/> it shows each item's place in turn instead:
/// from the first child of <see cref="items"/> that still waits to be carried (its
/// <see cref="DragItem_0"/> is there) to the child of <see cref="places"/> at the same index. It
/// hides while the player presses, comes back once they have let go for <see cref="idle"/>
/// seconds, and hides for good once every item is in its place.
/// </remarks>
public sealed class Guide_Hand : Component
{
    /// <summary>Where each glide starts (its world position).</summary>
    public SceneObject? from;

    /// <summary>Where each glide ends.</summary>
    public SceneObject? to;

    /// <summary>The items to show in turn (children), or null for the single glide.</summary>
    public SceneObject? items;

    /// <summary>The items' places: child n is the place of item n.</summary>
    public SceneObject? places;

    /// <summary>Seconds of one glide.</summary>
    public float travel = 1.2f;

    /// <summary>Seconds of rest at the end of a glide.</summary>
    public float pause = 0.5f;

    /// <summary>Seconds without a press after which the hand shows the next item's place.</summary>
    public float idle = 1.5f;

    private float clock;
    private float sinceRelease = float.PositiveInfinity;
    private Graphic? image;

    /// <inheritdoc/>
    protected override void OnSceneStart() => image = GetComponent<Graphic>();

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (items is not null && places is not null)
        {
            InTurn(items, places);
            return;
        }
        if (World.Input.PointerPressed)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (from is not null && to is not null) Glide(from, to);
    }

    private void InTurn(SceneObject items, SceneObject places)
    {
        var n = -1;
        for (var i = 0; i < items.ChildCount && i < places.ChildCount; i++)
        {
            var item = items.GetChild(i);
            if (item.ActiveInHierarchy && item.GetComponent<DragItem_0>() is { IsAlive: true }) { n = i; break; }
        }
        if (n < 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (World.Pointer.IsPressing || World.Input.PointerPressed) sinceRelease = 0f;
        else sinceRelease += Time.DeltaTime;
        // The first showing needs no wait; after a press the player has a moment to themselves.
        var shown = sinceRelease >= idle;
        if (image is not null) image.Enabled = shown;
        if (!shown)
        {
            clock = 0f;
            return;
        }
        Glide(items.GetChild(n), places.GetChild(n));
    }

    private void Glide(SceneObject a, SceneObject b)
    {
        clock = (clock + Time.DeltaTime) % (travel + pause);
        var t = Math.Clamp(clock / travel, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        var p = a.Transform.Position;
        var q = b.Transform.Position;
        Transform.Position = new Vector3(p.X + (q.X - p.X) * s, p.Y + (q.Y - p.Y) * s, Transform.Position.Z);
    }
}
