/*
 * Exercises DragSpine through ItemDrag, a small component that hands its drag events on to the
 * spine. Build places an item with the wanted kind of rest and starts the scene; the tests then
 * press, move and release through the rig's host and step time to watch the glide. Beginning a
 * drag calls PickUp, which gives the feedback and ends a running glide, and ending it calls
 * GlideToAnchored towards the position noted at scene start. The item therefore has to be in place
 * before the scene starts.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Tweening;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Drag;

/// <summary>The shared pick-up, glide and restart, through the few lines a drag needs to use it.</summary>
public sealed class DragSpineTests : IDisposable
{
    private readonly DragRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>A drag in the shape the item drags take: anchored start, moved by the pointer's delta, glide back on release.</summary>
    private sealed class ItemDrag : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
    {
        public DragSpine Spine = null!;
        public DragRest Rest;
        public bool StopRestOnPickUp = true;
        public Vector2 StartAnchored;
        public float returnDuration = 0.5f;
        public Curve returnCurve = Curve.Linear();

        /// <summary>
        /// The spine receives the value Rest has at this moment, so the field must be set in the
        /// initializer; changing it later has no effect on the spine.
        /// </summary>
        protected override void OnCreate() => Spine = new DragSpine(this, Rest);

        protected override void OnSceneStart() => StartAnchored = GetComponent<UiRect>()!.AnchoredPosition;

        public void OnDragBegin(PointerEventData e) => Spine.PickUp(stopRest: StopRestOnPickUp);

        public void OnDrag(PointerEventData e) => GetComponent<UiRect>()!.AnchoredPosition += e.Delta;

        public void OnDragEnd(PointerEventData e) => Spine.GlideToAnchored(StartAnchored, returnDuration, returnCurve);
    }

    /// <summary>
    /// Builds the item with its rest added before the drag, then lets the scene start so that
    /// StartAnchored is recorded.
    /// </summary>
    private (SceneObject Item, ItemDrag Drag) Build(DragRest rest, bool stopRestOnPickUp = true)
    {
        var item = _r.Rect("Item", Vector2.Zero, new Vector2(100, 100), _r.Level);
        // Anchored to the lower-left corner, so anchored position and place in the parent differ.
        var rect = item.GetComponent<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // Measured from the corner, (660, 540) is the canvas point (-300, 0), which is where the
        // tests press.
        rect.AnchoredPosition = new Vector2(960 - 300, 540);
        if (rest == DragRest.Wiggle) item.AddComponent<IdleWiggle>();
        // With a floatHeight of 0 the attention leaves the position alone, which the exact
        // comparison after the glide depends on.
        if (rest == DragRest.Attention) ((ToolAttentionAnimation)item.AddComponent(new ToolAttentionAnimation { floatHeight = 0f })).StartAttention();
        var drag = (ItemDrag)item.AddComponent(new ItemDrag { Rest = rest, StopRestOnPickUp = stopRestOnPickUp });
        _r.Start();
        return (item, drag);
    }

    private static bool Resting(SceneObject item, DragRest rest) => rest switch
    {
        DragRest.Wiggle => item.GetComponent<IdleWiggle>()!.IsWiggling,
        DragRest.Attention => item.GetComponent<ToolAttentionAnimation>()!.IsAnimating,
        _ => false,
    };

    /// <summary>
    /// The glide lasts 0.5 s, so the check after 0.3 s falls inside it and the one after 0.6 s
    /// behind it. In between, only the row that keeps its attention may be resting; without a rest,
    /// every Resting check expects false.
    /// </summary>
    [Theory]
    [InlineData(DragRest.Wiggle, true)]
    [InlineData(DragRest.Attention, true)]
    [InlineData(DragRest.Attention, false)]     // an item that keeps its attention while held
    [InlineData(DragRest.None, true)]
    public void A_pick_up_gives_its_feedback_and_the_rest_is_stopped_as_asked_and_restarted_when_the_glide_arrives(DragRest rest, bool stopRest)
    {
        var (item, drag) = Build(rest, stopRest);
        var waits = rest != DragRest.None;
        Assert.Equal(waits, Resting(item, rest));

        _r.Press(new Vector2(-300, 0));
        _r.MoveTo(new Vector2(-100, 200));
        Assert.Equal(1, _r.EffectCount(ParticleNames.Pickup));
        Assert.Equal(waits && !stopRest, Resting(item, rest));

        _r.Release();
        Assert.True(drag.Spine.IsReturning);
        _r.Host.StepSeconds(0.3);
        Assert.Equal(waits && !stopRest, Resting(item, rest));
        _r.Host.StepSeconds(0.3);
        Assert.False(drag.Spine.IsReturning);
        Assert.Equal(waits, Resting(item, rest));
        // The wiggle moves the item again at once; anything else rests on the start exactly.
        if (rest != DragRest.Wiggle) Assert.Equal(drag.StartAnchored, item.GetComponent<UiRect>()!.AnchoredPosition);
        Assert.Empty(_r.Errors);
    }

    [Fact]
    public void An_anchored_glide_blends_by_the_curve_and_a_new_grab_stops_it_where_the_item_is()
    {
        var (item, drag) = Build(DragRest.None);
        var rect = item.GetComponent<UiRect>()!;
        var start = rect.AnchoredPosition;

        _r.Press(new Vector2(-300, 0));
        _r.MoveTo(new Vector2(-100, 200));
        var from = rect.AnchoredPosition;
        Assert.Equal(start + new Vector2(200, 200), from);
        _r.Release();
        _r.Host.StepFrames(15);                 // a quarter second of 0.5 on a straight curve
        // The drag went from (660, 540) to (860, 740), so half of the way back is (760, 640).
        var halfway = Vector2.Lerp(from, start, 0.5f);
        Assert.True(Vector2.Distance(halfway, rect.AnchoredPosition) < 0.01f, $"{rect.AnchoredPosition} is not near {halfway}");

        var here = rect.AnchoredPosition;
        // Subtracting half the screen turns the corner-based position into the finger's
        // centre-based one: (760, 640) becomes (-200, 100). The move that follows ends 20 units to
        // the right of it.
        _r.Press(here - new Vector2(960, 540));
        _r.MoveTo(here - new Vector2(960 - 20, 540));
        Assert.False(drag.Spine.IsReturning);
        var held = rect.AnchoredPosition;
        Assert.True(held.X > here.X, "the item follows the finger");
        // A glide that was still running would pull the item away from the finger during this
        // second.
        _r.Host.StepSeconds(1);                 // held still, well past the glide's time
        Assert.Equal(held, rect.AnchoredPosition);
    }
}
