using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Drag;

/// <summary>
/// The zone-hold tool: it follows the pointer, and on every pointer move while
/// <see cref="overlapZone"/> overlaps <see cref="targetRect"/> it sends the named message of the
/// tool's own name, with the tool as argument, to <see cref="tool_working_Object"/>. The level
/// script adds up the frame times of those messages and ends the task by destroying this
/// component. While the zones overlap the work sound is restarted about once a second; let go,
/// the tool glides back to where it started. The work sound loops, so once started by this tool it
/// is stopped on every release, on leaving the zone and when the component goes, however long ago
/// its last start was.
/// </summary>
public sealed class Drag_With_Area : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPreparesOnLoad
{
    /// <summary>Error logged at scene start when a zone is missing.</summary>
    public const string MissingZonesMessage = "OverlapZone or TargetRect is not assigned!";

    /// <summary>First zone of the overlap test (typically the tool's working end).</summary>
    public UiRect? overlapZone;

    /// <summary>Second zone of the overlap test.</summary>
    public UiRect? targetRect;

    /// <summary>The working object (the level script's) that receives the work messages.</summary>
    public SceneObject? tool_working_Object;

    private Vector3 startPos;
    private readonly DragSpine spine;

    /// <summary>Seconds of the glide back to the start position.</summary>
    public float returnDuration = 0.5f;

    /// <summary>Blend factor of the return glide over its normalised time; ease-in-out by default.</summary>
    public Curve returnCurve = Curve.EaseInOut();

    /// <summary>Names the work sound.</summary>
    public SoundName sound_Name = SoundName.Soap;

    // Set for the second after each start message: paces the restarts while the tool works.
    private RoutineHandle is_Sound_Playing;
    private readonly Routine<SoundName> soundHold;
    // True from a start message of this tool until its stop message.
    private bool soundStarted;

    /// <summary>True for the second after each start message of the work sound.</summary>
    public bool IsSoundPending => is_Sound_Playing.IsSet;

    /// <summary>True while a work sound this tool started has not been stopped by it.</summary>
    public bool IsSoundOn => soundStarted;

    /// <summary>The world position every return glide goes back to.</summary>
    public Vector3 StartPosition => startPos;

    /// <summary>True while the tool glides back after a release.</summary>
    public bool IsReturning => spine.IsReturning;

    /// <summary>Makes the tool; its pick-up and return glide stop and restart the attention animation.</summary>
    public Drag_With_Area()
    {
        spine = new DragSpine(this, DragRest.Attention);
        soundHold = new Routine<SoundName>(this, Play_Sound);
    }

    /// <summary>Whether the two zones overlap now (false while either is missing).</summary>
    public bool ZonesOverlap => overlapZone is not null && targetRect is not null && IsOverlapping(overlapZone, targetRect);

    /// <inheritdoc/>
    public void PrepareOnLoad() => spine.PrepareOnLoad();

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        startPos = Transform.Position;
        if (overlapZone is null || targetRect is null) Log.Error(MissingZonesMessage);
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop_Sound();

    /// <inheritdoc/>
    public void OnDragBegin(PointerEventData eventData) => spine.PickUp();

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        var world = World.Camera.ScreenToWorld(eventData.Position);
        Transform.Position = new Vector3(world.X, world.Y, 0f);
        if (ZonesOverlap)
        {
            if (!is_Sound_Playing.IsSet) is_Sound_Playing = soundHold.Start(sound_Name);
            tool_working_Object?.SendMessage(SceneObject.Name, SceneObject);
        }
        else
        {
            Stop_Sound();
        }
    }

    /// <inheritdoc/>
    public void OnDragEnd(PointerEventData eventData)
    {
        Stop_Sound();
        spine.GlideTo(startPos, GlideSpace.World, returnDuration, returnCurve);
    }

    /// <summary>
    /// Whether two rectangles overlap in world space, each taken from its bottom-left and
    /// top-right world corners. Rectangles that only touch do not overlap.
    /// </summary>
    public static bool IsOverlapping(UiRect a, UiRect b)
    {
        Span<Vector3> ca = stackalloc Vector3[4];
        Span<Vector3> cb = stackalloc Vector3[4];
        a.GetWorldCorners(ca);
        b.GetWorldCorners(cb);
        var aMin = ca[0];
        var aMax = ca[2];
        var bMin = cb[0];
        var bMax = cb[2];
        return bMin.X < aMax.X && bMax.X > aMin.X && bMax.Y > aMin.Y && bMin.Y < aMax.Y;
    }

    // The sound window restarts about once a second for as long as the tool works, so its
    // routine is made with the tool and started again, rather than a new iterator each time.
    // The start message, a hold of one second, then the window closes.
    private RoutineStep Play_Sound(ref SoundName sound, int stage)
    {
        if (stage == 0)
        {
            soundStarted = true;
            WorkSound.Start(World, sound);
            return RoutineStep.After(Wait.Seconds(1f), 1);
        }
        is_Sound_Playing = RoutineHandle.None;
        return RoutineStep.Done;
    }

    private void Stop_Sound()
    {
        // The world ends a routine itself when the object goes away, so the handle may be stale: harmless.
        StopRoutine(ref is_Sound_Playing);
        if (!soundStarted) return;
        soundStarted = false;
        WorkSound.Stop(World, sound_Name);
    }
}
