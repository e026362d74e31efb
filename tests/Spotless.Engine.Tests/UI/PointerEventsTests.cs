/*
 * Drives the world's pointer frame by frame and checks what follows: drags, drops, clicks, cursor
 * shape, press targets and listener calls. The fixture's Press, MoveTo and Release each step the
 * world once, so handlers have already run when the call returns and a test can assert straight
 * after it. Where the order between objects matters, their recorders are given one shared
 * EventLog. Rect takes reference pixels from the parent's centre, and Screen turns canvas points
 * into the screen pixels that the pointer calls need.
 */
using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

public class PointerEventsTests
{
    /// <summary>
    /// The threshold applies to the straight-line distance in screen pixels. Exactly 5 is still no
    /// drag, while (4, 4), about 5.66, is one although neither axis exceeds 5.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, false)]
    [InlineData(5f, 0f, false)]
    [InlineData(5.5f, 0f, true)]
    [InlineData(0f, -6f, true)]
    [InlineData(4f, 4f, true)]
    public void A_drag_begins_only_past_the_threshold(float dx, float dy, bool drags)
    {
        var ui = new UiFixture();
        var tool = ui.Rect("tool", Vector2.Zero, new Vector2(100, 100)).AddComponent<DragRecorder>();
        var at = ui.Screen(0, 0);

        ui.Press(at);
        ui.MoveTo(at + new Vector2(dx, dy));
        // The move that crosses the threshold delivers both the begin and the first drag, hence 2
        // events at once. The release then adds the end, or nothing when no drag began.
        Assert.Equal(drags ? 2 : 0, tool.Events.Count);
        Assert.Equal(drags ? tool.SceneObject : null, ui.World.Pointer.Dragged);
        ui.Release(at + new Vector2(dx, dy));
        Assert.Equal(drags ? 3 : 0, tool.Events.Count);
    }

    [Fact]
    public void Drag_moves_carry_screen_position_delta_press_point_and_camera_and_bubble_to_the_handler()
    {
        var ui = new UiFixture();
        // Without an image of its own the tool offers nothing to hit, so the press can land on the
        // tip alone.
        var tool = ui.Rect("tool", Vector2.Zero, new Vector2(100, 100), image: false);
        var drag = tool.AddComponent<DragRecorder>();
        // The press lands on the tip, which handles nothing itself: the drag goes to the tool.
        ui.Rect("tip", new Vector2(20, 20), new Vector2(30, 30), tool);
        var p0 = ui.Screen(20, 20);

        ui.Press(p0);
        // Three pixels stay within the threshold, so this move sends no event.
        ui.MoveTo(p0 + new Vector2(3, 0));
        ui.MoveTo(p0 + new Vector2(10, 0));
        // A held pointer that stays where it is sends no drag event, which is why two drags are
        // expected and not three.
        ui.MoveTo(p0 + new Vector2(10, 0));
        ui.MoveTo(p0 + new Vector2(10, 5));
        ui.Release(p0 + new Vector2(10, 5));

        var s = drag.Samples;
        Assert.Equal(["begin", "drag", "drag", "end"], s.Select(x => x.Kind));
        // The first move counts from the press: no pixel is lost to the threshold.
        Assert.Equal(new Vector2(10, 0), s[1].Delta);
        Assert.Equal(new Vector2(0, 5), s[2].Delta);
        Assert.Equal(p0 + new Vector2(10, 5), s[2].Position);
        Assert.All(s, x => Assert.Equal(p0, x.Press));
        // Dragged names the object that handles the drag, not the tip that was hit.
        Assert.All(s, x => Assert.Same(tool, x.Dragged));
        Assert.All(s, x => Assert.Same(ui.World.Camera, x.Camera));
    }

    [Theory]
    [InlineData(true, false, "item:drag@F | basket:drop(item)@F | item:end@F")]
    [InlineData(false, false, "item:drag@F | item:end@F")]
    // Taking the item's drag component on the drop still lets its drag end run in that frame.
    [InlineData(true, true, "item:drag@F | basket:drop(item)@F | item:end@F")]
    public void The_drop_lands_under_a_pass_through_item_before_its_drag_end_in_the_release_frame(bool passThrough, bool takeItem, string expected)
    {
        var ui = new UiFixture();
        var basket = ui.Rect("basket", new Vector2(300, 0), new Vector2(200, 200), image: false);
        var drop = basket.AddComponent<DropRecorder>();
        drop.TakeItem = takeItem;
        ui.Rect("basket-picture", Vector2.Zero, new Vector2(200, 200), basket);
        var item = ui.Rect("item", new Vector2(-300, 0), new Vector2(100, 100));
        item.AddComponent<CanvasGroup>();
        var drag = item.AddComponent<DragRecorder>();
        drag.PassThroughWhileDragged = passThrough;
        var log = drag.Events;
        // Sharing the log is what shows the drop's place between the last drag and the drag end.
        drop.Events = log;

        ui.Press(ui.Screen(-300, 0));
        // The item follows the pointer onto the basket.
        ui.MoveTo(ui.Screen(-200, 0));
        // DragRecorder does not move its object, so the test does. The item now covers the
        // basket's picture; unless it lets hits through, it takes the release itself and the
        // basket gets no drop.
        item.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(300, 0);
        // Removes the begin and first drag of the earlier frame. The release happens at a new
        // position, so its own frame still carries a drag ahead of the drop.
        log.Clear();
        ui.Release(ui.Screen(300, 0));

        // No step follows the release, so Time.Frame still holds that frame's number. Putting it
        // in place of F proves that the listed events share one frame.
        Assert.Equal(expected.Replace("F", ui.World.Time.Frame.ToString()), log.ToString());
        // The drag end was delivered, yet the component taken by the basket is gone once the step
        // is over.
        Assert.Equal(!takeItem, drag.IsAlive);
    }

    /// <summary>
    /// Columns are the press place, the release place and the expected clicks. In the last row the
    /// release lands on the label, a child of the button, and still counts as the button's click.
    /// </summary>
    public static TheoryData<string, string, int> ClickCases => new()
    {
        { "button", "button", 1 },
        { "button", "floor", 0 },
        { "floor", "button", 0 },
        { "button", "label", 1 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_fires_on_release_over_the_pressed_button(string pressOn, string releaseOn, int clicks)
    {
        var ui = new UiFixture();
        // The label covers x from 15 to 65 in reference pixels, so the button's centre at 0 hits
        // the button itself.
        var places = new Dictionary<string, Vector2> { ["floor"] = ui.Screen(-400, 0), ["button"] = ui.Screen(0, 0), ["label"] = ui.Screen(40, 0) };
        ui.Rect("floor", new Vector2(-400, 0), new Vector2(200, 200));
        var o = ui.Rect("button", Vector2.Zero, new Vector2(200, 100));
        var button = o.AddComponent<Button>();
        ui.Rect("label", new Vector2(40, 0), new Vector2(50, 50), o);
        var count = 0;
        button.AddListener(() => count++);

        ui.Press(places[pressOn]);
        // Selection is set by the press, without waiting for a release; pressing the floor selects
        // nothing.
        Assert.Equal(pressOn == "button" ? o : null, ui.World.Pointer.Selected);
        ui.Release(places[releaseOn]);
        Assert.Equal(clicks, count);
    }

    [Theory]
    // Edges seen within one frame, in order (P press, R release), after a frame that ended held or not.
    [InlineData(false, "PR", 1, false)]
    [InlineData(false, "PRPR", 2, false)]
    [InlineData(true, "RP", 1, true)]
    [InlineData(true, "RPR", 2, false)]
    [InlineData(false, "P", 0, true)]
    public void Presses_and_releases_within_one_frame_reach_the_button_in_order(bool heldBefore, string edges, int clicks, bool pressingAfter)
    {
        var ui = new UiFixture();
        var button = ui.Rect("button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>();
        var count = 0;
        button.AddListener(() => count++);
        var at = ui.Screen(0, 0);
        // Leaves the button pressed by an earlier frame, so that a leading R completes that press
        // and counts as a click.
        if (heldBefore) ui.Press(at);

        var frame = default(PointerEdges);
        // With returns the extended value, so it must be assigned back; the characters are added
        // in the order they should be played.
        foreach (var e in edges) frame = frame.With(press: e == 'P');
        // For "RPR" after a held frame, the first release clicks once, the press starts anew and
        // the last release clicks again: 2 clicks, with the pointer up at the end.
        ui.World.Step(InputSnapshot.FromEdges(at, frame, heldBefore), 1f / 60f);

        Assert.Equal(clicks, count);
        Assert.Equal(pressingAfter, ui.World.Pointer.IsPressing);
        Assert.Equal(pressingAfter, ui.World.Input.PointerHeld);
    }

    [Theory]
    [InlineData("button", PointerCursor.Hand, true)]
    [InlineData("off_button", PointerCursor.Arrow, false)]
    [InlineData("tool", PointerCursor.Grab, false)]
    [InlineData("floor", PointerCursor.Arrow, false)]
    public void The_pointer_shape_and_the_button_glow_say_what_a_press_would_do(string over, PointerCursor cursor, bool glows)
    {
        var ui = new UiFixture();
        var places = new Dictionary<string, Vector2> { ["button"] = ui.Screen(0, 0), ["off_button"] = ui.Screen(0, 200), ["tool"] = ui.Screen(300, 0), ["floor"] = ui.Screen(-300, 0) };
        var on = ui.Rect("button", Vector2.Zero, new Vector2(200, 100));
        on.AddComponent<Button>();
        var off = ui.Rect("off_button", new Vector2(0, 200), new Vector2(200, 100));
        off.AddComponent<Button>().Interactable = false;
        ui.Rect("tool", new Vector2(300, 0), new Vector2(100, 100)).AddComponent<DragRecorder>();

        // MoveTo without an earlier Press carries no press edge, so the pointer hovers here and
        // presses nothing.
        ui.MoveTo(places[over]);

        Assert.Equal(cursor, ui.World.Pointer.Cursor);
        var list = new Spotless.Engine.Rendering.DrawList();
        list.Build(ui.World);
        var glowing = list.Commands.ToArray().Where(c => c.Glow > 0).ToList();
        // Glow is read from the draw commands, so this also covers the way from the pointer's
        // state to the picture. The disabled button and the tool must not light up.
        Assert.Equal(glows ? 1 : 0, glowing.Count);

        // Carrying the tool shows the grab wherever the pointer goes.
        ui.Press(places["tool"]);
        // 30 pixels pass the drag threshold, so the drag is under way before the pointer leaves
        // the tool for the empty canvas.
        ui.MoveTo(places["tool"] + new Vector2(0, 30));
        ui.MoveTo(places["floor"]);
        Assert.Equal(PointerCursor.Grab, ui.World.Pointer.Cursor);
    }

    [Fact]
    public void A_button_does_nothing_when_it_or_a_group_above_is_not_interactable()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("panel", Vector2.Zero, new Vector2(400, 400), image: false);
        var group = panel.AddComponent<CanvasGroup>();
        var o = ui.Rect("button", Vector2.Zero, new Vector2(200, 100), panel);
        var button = o.AddComponent<Button>();
        var count = 0;
        button.AddListener(() => count++);
        var at = ui.Screen(0, 0);

        // The first round blocks the button itself, the second just the group above it. Either one
        // must be enough to stop the click, and the second must also leave nothing selected.
        button.Interactable = false;
        ui.Press(at);
        ui.Release(at);
        button.Interactable = true;
        group.Interactable = false;
        ui.Press(at);
        ui.Release(at);
        Assert.Equal(0, count);
        Assert.Null(ui.World.Pointer.Selected);

        group.Interactable = true;
        ui.Press(at);
        // Pressed buttons darken their image until released.
        Assert.NotEqual(Color.White, o.GetComponent<Image>()!.StateTint);
        ui.Release(at);
        Assert.Equal(Color.White, o.GetComponent<Image>()!.StateTint);
        Assert.Equal(1, count);
    }

    [Fact]
    public void The_press_goes_to_the_topmost_target_and_passes_through_what_lets_it()
    {
        var ui = new UiFixture();
        var under = ui.Rect("under", Vector2.Zero, new Vector2(200, 200)).AddComponent<DownRecorder>();
        // Created after "under" with the same rectangle, so it lies on top of it.
        var over = ui.Rect("over", Vector2.Zero, new Vector2(200, 200)).AddComponent<DownRecorder>();
        var log = over.Events;
        under.Events = log;
        var topObject = ui.World.CreateObject("Top");
        topObject.AddComponent<Canvas>().SortOrder = 10;
        var popup = ui.World.CreateObject("popup", topObject);
        popup.AddComponent<UiRect>();
        popup.AddComponent<Image>();
        popup.AddComponent<DownRecorder>().Events = log;
        var at = ui.Screen(0, 0);

        void Tap()
        {
            ui.Press(at);
            ui.Release(at);
        }

        // One recorder hears each tap. The first goes to the popup through its canvas's sort
        // order, the second to "over" once the popup's group lets hits pass, the third to "under"
        // once the image of "over" is no raycast target.
        Tap();
        popup.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap();
        over.GetComponent<Image>()!.RaycastTarget = false;
        Tap();
        // This point lies beyond the 200-wide rectangles, which end at x = 100, and must add no
        // line to the log.
        ui.Press(ui.Screen(500, 0));
        Assert.Equal("popup:down | over:down | under:down", log.ToString());
    }

    [Fact]
    public void Mask_stamps_never_catch_the_pointer_and_masked_content_catches_it_where_it_is_drawn()
    {
        var ui = new UiFixture();
        var floor = ui.Rect("floor", Vector2.Zero, new Vector2(600, 600)).AddComponent<DownRecorder>();
        var clean = ui.Rect("clean", new Vector2(200, 0), new Vector2(100, 100));
        var brush = ui.Rect("brush", Vector2.Zero, new Vector2(600, 600), image: false);
        brush.AddComponent<Mask>().MaskedContent = clean;
        ui.Rect("hole", Vector2.Zero, new Vector2(100, 100), brush);
        var log = floor.Events;
        clean.AddComponent<DownRecorder>().Events = log;
        // Drawn earlier in the hierarchy, but through the later mask: it is on top of the floor.
        clean.SetAsFirstSibling();

        // The hole lies over the floor at this point, yet the floor hears the press.
        ui.Press(ui.Screen(0, 0));
        ui.Release(ui.Screen(0, 0));
        // The clean picture covers x from 150 to 250, inside the floor's rectangle, so this press
        // decides which of the two is on top.
        ui.Press(ui.Screen(200, 0));
        ui.Release(ui.Screen(200, 0));
        Assert.Equal("floor:down | clean:down", log.ToString());
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void A_handler_taken_away_during_a_drag_receives_nothing_after_that_frame(string how)
    {
        var ui = new UiFixture();
        var tool = ui.Rect("tool", Vector2.Zero, new Vector2(100, 100));
        var drag = tool.AddComponent<DragRecorder>();
        // The callback runs inside the first OnDrag, so the handler disappears while its own event
        // is being delivered. Each way of removing it must have the same result.
        drag.OnFirstMove = how switch
        {
            "destroy" => d => d.World.Destroy(d),
            "deactivate" => d => d.SceneObject.SetActive(false),
            _ => d => d.Enabled = false,
        };
        var at = ui.Screen(0, 0);

        ui.Press(at);
        ui.MoveTo(at + new Vector2(20, 0));
        ui.MoveTo(at + new Vector2(40, 0));
        ui.Release(at + new Vector2(40, 0));
        // Drag begin and the first move only.
        Assert.Equal(2, drag.Events.Count);
        // The press still ends with the release, although no handler was left to hear the drag
        // end.
        Assert.False(ui.World.Pointer.IsPressing);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var ui = new UiFixture();
        var errors = new List<string>();
        ui.World.Log.AddListener((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
        var tool = ui.Rect("tool", Vector2.Zero, new Vector2(100, 100));
        tool.AddComponent<DownRecorder>().Throw = true;
        // Added after the throwing recorder on the same object, so it hears the press just when
        // the exception does not cut the delivery short.
        var second = tool.AddComponent<DownRecorder>();
        var drag = tool.AddComponent<DragRecorder>();
        var at = ui.Screen(0, 0);

        // Four moves of 12.5 pixels each: the first already passes the threshold, so the drag runs
        // through to its end.
        ui.Drag(at, at + new Vector2(50, 0));

        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
        Assert.Equal("tool:down", second.Events.ToString());
        Assert.Equal("end", drag.Samples[^1].Kind);
    }

    [Fact]
    public void Listeners_are_removed_one_by_one_or_by_the_object_that_added_them()
    {
        var ui = new UiFixture();
        var errors = 0;
        ui.World.Log.AddListener((level, _) => { if (level == LogLevel.Error) errors++; });
        var button = ui.Rect("button", Vector2.Zero, new Vector2(100, 100)).AddComponent<Button>();
        var calls = new List<string>();
        var owner = new ListenerOwner(calls);
        // Kept in a variable because removal needs the same delegate again; the lambda written out
        // a second time would be a different one.
        Action own = () => calls.Add("own");
        button.AddListener(owner.First);
        button.AddListener(() => throw new InvalidOperationException("bad listener"));
        button.AddListener(own);
        button.AddListener(owner.Second);

        // Listeners run in the order they were added. The throwing one sits between "first" and
        // "own", is logged as one error and does not stop those after it.
        button.Click();
        Assert.Equal(["first", "own", "second"], calls);
        Assert.Equal(1, errors);

        // The result is the number removed: First and Second are bound to owner, while the lambdas
        // are not and stay.
        Assert.Equal(2, button.RemoveAllListeners(owner));
        Assert.True(button.RemoveListener(own));
        // Removing a listener that is no longer there returns false instead of throwing.
        Assert.False(button.RemoveListener(own));
        calls.Clear();
        button.Click();
        Assert.Empty(calls);
        // The listener left over is the throwing one, which is why the second click adds nothing
        // to calls.
        Assert.Equal(1, button.ListenerCount);
    }

    /// <summary>
    /// Real instance methods make the delegates point at this object, which ties them to their
    /// owner for removal.
    /// </summary>
    private sealed class ListenerOwner(List<string> calls)
    {
        public void First() => calls.Add("first");
        public void Second() => calls.Add("second");
    }
}
