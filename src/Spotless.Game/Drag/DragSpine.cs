using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>What a draggable shows while it waits to be picked up, stopped and restarted around a drag.</summary>
public enum DragRest
{
    /// <summary>Nothing: the item simply waits.</summary>
    None,

    /// <summary>The item's <see cref="ToolAttentionAnimation"/>, when it has one.</summary>
    Attention,

    /// <summary>The item's <see cref="IdleWiggle"/>, when it has one.</summary>
    Wiggle,
}

/// <summary>Where a return glide blends its positions.</summary>
public enum GlideSpace
{
    /// <summary>In the parent's units, through the item's anchored position: the item keeps its place in a layout that moves.</summary>
    Anchored,

    /// <summary>In world coordinates, through the transform's position.</summary>
    World,
}

/// <summary>
/// What every draggable of the game does the same way, owned by the drag component that holds it:
/// the pick-up feedback (the bubble, the "Pickup" burst that follows the item and goes after two
/// seconds, the waiting animation stopped), the glide back to the start when a drag ends short,
/// and the waiting animation started again when the glide arrives.
/// </summary>
/// <remarks>
/// A drag makes one in its constructor (<c>spine = new DragSpine(this, DragRest.Attention)</c>),
/// calls <see cref="PickUp"/> when a drag begins and one of the <c>GlideTo</c> operations when it
/// ends short; <see cref="StopGlide"/> alone for a drag that has its own pick-up order. Each glide
/// frame blends from where the item was at release to the target by the curve at the
/// elapsed share of its duration (the owner's <c>returnCurve</c> and <c>returnDuration</c>), clamped to 0..1; the last frame puts the item on the
/// target exactly. A new pick-up stops a running glide where the item is. The routines run as the
/// owner's, so they end with it.
/// </remarks>
public sealed class DragSpine
{
    /// <summary>Seconds the pick-up burst stays on the item.</summary>
    public const float PickupParticleSeconds = 2f;

    private readonly Component owner;
    private readonly DragRest rest;
    // Every release starts a glide, so its routine is one object re-armed rather than a new iterator each time.
    private readonly Routine<GlidePath> glider;

    /// <summary>Makes the spine of <paramref name="owner"/>, which waits with <paramref name="rest"/>.</summary>
    public DragSpine(Component owner, DragRest rest)
    {
        this.owner = owner;
        this.rest = rest;
        glider = new Routine<GlidePath>(owner, Glide, GlideStopped);
    }

    private RoutineHandle glide;

    /// <summary>True while a glide runs.</summary>
    public bool IsReturning { get; private set; }

    /// <summary>What is stopped on a pick-up and started again after a glide.</summary>
    public DragRest Rest => rest;

    /// <summary>
    /// The feedback of a grab: the bubble, the "Pickup" burst on the item, the waiting animation
    /// stopped (unless <paramref name="stopRest"/> is false), and a running glide stopped where the item is.
    /// </summary>
    public void PickUp(bool stopRest = true)
    {
        Zem_SoundManager.Of(owner.World).Instance?.Bubble();
        ParticleManager.Of(owner.World).Instance?.PlayParticle(ParticleNames.Pickup, owner.SceneObject, true, PickupParticleSeconds, owner.SceneObject);
        if (stopRest) StopRest();
        StopGlide();
    }

    /// <summary>
    /// Room among the item's children for the pick-up bursts that follow it (two, for a quick
    /// second grab while the first burst lives), so a pick-up grows no list. For scene load.
    /// </summary>
    public void PrepareOnLoad() => owner.SceneObject.ReserveChildren(2);

    /// <summary>Stops a running glide where the item is.</summary>
    public void StopGlide() => owner.StopRoutine(ref glide);

    /// <summary>Stops the waiting animation, if the item has one.</summary>
    public void StopRest()
    {
        switch (rest)
        {
            case DragRest.Attention: owner.GetComponent<ToolAttentionAnimation>()?.StopAttention(); break;
            case DragRest.Wiggle: owner.GetComponent<IdleWiggle>()?.StopWiggle(); break;
        }
    }

    /// <summary>Starts the waiting animation again, if the item has one.</summary>
    public void RestartRest()
    {
        switch (rest)
        {
            case DragRest.Attention: owner.GetComponent<ToolAttentionAnimation>()?.StartAttention(); break;
            case DragRest.Wiggle: owner.GetComponent<IdleWiggle>()?.StartWiggle(); break;
        }
    }

    /// <summary>Glides back to a world point over <paramref name="duration"/> seconds by <paramref name="curve"/>, blending in <paramref name="space"/>.</summary>
    public void GlideTo(Vector3 world, GlideSpace space, float duration, Curve curve)
    {
        var o = owner.SceneObject;
        if (space == GlideSpace.World) StartGlide(space, o.Transform.Position, world, duration, curve);
        else StartGlide(space, InParent(UiPlacement.PivotInParent(o)), InParent(UiPlacement.WorldToParentLocal(o, world)), duration, curve);
    }

    /// <summary>Glides back to an anchored position (one read from the item's own rectangle earlier), blending in the parent's units.</summary>
    public void GlideToAnchored(Vector2 anchored, float duration, Curve curve)
    {
        var o = owner.SceneObject;
        var here = UiPlacement.PivotInParent(o);
        var target = here + (anchored - UiPlacement.AnchoredOf(o));
        StartGlide(GlideSpace.Anchored, InParent(here), InParent(target), duration, curve);
    }

    private static Vector3 InParent(Vector2 p) => new(p, 0f);

    private void StartGlide(GlideSpace space, Vector3 initial, Vector3 target, float duration, Curve curve)
    {
        StopGlide();
        glide = glider.Start(new GlidePath(space, initial, target, duration, curve));
    }

    private record struct GlidePath(GlideSpace Space, Vector3 Initial, Vector3 Target, float Duration, Curve Curve)
    {
        public float Time;
    }

    /// <summary>
    /// The glide routine: the item placed along the curve once a frame until the time is up, then
    /// on the target and the waiting animation started again. Stopped early, it only marks the
    /// glide over.
    /// </summary>
    private RoutineStep Glide(ref GlidePath g, int stage)
    {
        if (stage == 0) IsReturning = true;
        if (g.Time < g.Duration)
        {
            var k = Math.Clamp(g.Curve.Evaluate(g.Time / g.Duration), 0f, 1f);
            Place(g.Space, g.Initial + (g.Target - g.Initial) * k);
            g.Time += owner.Time.DeltaTime;
            return RoutineStep.After(Wait.Frame, 1);
        }
        try
        {
            Place(g.Space, g.Target);
            glide = RoutineHandle.None;
        }
        finally
        {
            IsReturning = false;
        }
        RestartRest();
        return RoutineStep.Done;
    }

    private void GlideStopped(ref GlidePath g) => IsReturning = false;

    private void Place(GlideSpace space, Vector3 p)
    {
        if (space == GlideSpace.World) owner.Transform.Position = p;
        else UiPlacement.PlacePivotAt(owner.SceneObject, new Vector2(p.X, p.Y));
    }
}
