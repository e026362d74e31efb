/*
 * Drives keyboard focus through a small UI and checks which button or slider holds it, what gets
 * clicked and how the ring looks. Each test makes a Rig, which adds a KeyboardFocus to the
 * fixture's world and collects clicks and log lines, then places its controls and runs an idle
 * frame before sending keys. The first key after that only makes the focus appear, so the expected
 * results start one press late.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

/// <summary>Menus by keyboard: the focus moves between what a press could reach, Enter presses, a panel on top keeps it, the pointer hides it.</summary>
public class KeyboardFocusTests
{
    private sealed class Rig
    {
        public readonly UiFixture Ui = new();
        public readonly KeyboardFocus Focus;
        public readonly List<string> Clicked = new();
        public readonly List<string> Lines = new();

        public Rig()
        {
            Ui.World.Log.AddListener((_, text) => Lines.Add(text));
            var o = Ui.World.CreateObject("Focus");
            Focus = o.AddComponent<KeyboardFocus>();
            Focus.RoundRing = new Sprite("round", 10, 10);
            Focus.WideRing = new Sprite("wide", 30, 10);
            Focus.TallRing = new Sprite("tall", 10, 13);
        }

        public Button Button(string name, float x, float y, SceneObject? parent = null, float width = 160, float height = 160)
        {
            var button = Ui.Rect(name, new Vector2(x, y), new Vector2(width, height), parent).AddComponent<Button>();
            button.AddListener(() => Clicked.Add(name));
            return button;
        }

        /// <summary>
        /// Sends one key per frame, so a list of keys counts as separate presses in that order,
        /// even when the same key is repeated.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var key in keys)
                Ui.World.Step(new InputSnapshot(Vector2.Zero, false, false, false) { Keys = default(KeyPresses).With(key) }, 1f / 60f);
        }

        public string? Focused => Focus.Focused?.SceneObject.Name;
    }

    [Fact]
    public void Tab_goes_round_in_reading_order_and_the_arrows_to_the_nearest_that_way()
    {
        var r = new Rig();
        // Two rows: a, b, c across the top (given out of order), d and e below.
        r.Button("c", 400, 200);
        r.Button("a", -400, 200);
        // Sits 10 units above its neighbours yet belongs to their row; sorting strictly by height
        // would put it ahead of a.
        r.Button("b", 0, 210);
        r.Button("e", 300, -200);
        r.Button("d", -300, -200);
        r.Ui.Idle();
        Assert.Null(r.Focused);

        // The first key only shows the focus, on the first in reading order.
        r.Press(Key.Tab);
        Assert.Equal("a", r.Focused);
        var order = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            r.Press(Key.Tab);
            order.Add(r.Focused);
        }
        Assert.Equal(["b", "c", "d", "e", "a"], order);
        r.Press(Key.BackTab);
        Assert.Equal("e", r.Focused);

        r.Press(Key.Up);
        Assert.Equal("c", r.Focused);
        r.Press(Key.Left);
        Assert.Equal("b", r.Focused);
        // From b at x = 0, d and e are equally far away, at -300 and 300; d, the earlier in
        // reading order, is expected.
        r.Press(Key.Down);
        Assert.Equal("d", r.Focused);
        r.Press(Key.Down);
        Assert.Equal("d", r.Focused);
        Assert.Empty(r.Clicked);
        Assert.Equal("focus: Canvas/d", r.Lines[^1]);
        Assert.Equal(10, r.Lines.Count); // one a change; none for the press that found nothing below
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_button_and_a_default_focus_is_where_it_starts()
    {
        var r = new Rig();
        r.Button("first", -300, 0);
        r.Button("play", 0, 0).DefaultFocus = true;
        r.Button("task", 300, 0).Focusable = false;
        r.Ui.Idle();

        // With no focus shown yet, Enter only brings it up, on the default button and not on the
        // first, and clicks nothing.
        r.Press(Key.Enter);
        Assert.Equal("play", r.Focused);
        Assert.Empty(r.Clicked);
        r.Press(Key.Enter, Key.Space);
        Assert.Equal(["play", "play"], r.Clicked);
        // The only button to the right is not focusable, so the focus stays. Tab skips it as well
        // and wraps round to first.
        r.Press(Key.Right);
        Assert.Equal("play", r.Focused);
        r.Press(Key.Tab);
        Assert.Equal("first", r.Focused);
    }

    [Fact]
    public void A_panel_on_top_keeps_the_focus_within_it_and_gives_it_back_when_it_closes()
    {
        var r = new Rig();
        r.Button("menu_a", -300, 0);
        r.Button("menu_b", 300, 0);
        var panel = r.Ui.Rect("panel", Vector2.Zero, new Vector2(1920, 1080));
        r.Button("yes", -100, 0, panel);
        r.Button("no", 100, 0, panel).DefaultFocus = true;
        panel.SetActive(false);
        r.Ui.Idle();
        // The first Tab shows the focus on menu_a and the second moves it to menu_b; the inactive
        // panel's buttons take no part.
        r.Press(Key.Tab, Key.Tab);
        Assert.Equal("menu_b", r.Focused);

        // The panel covers the menu: the focus goes to the panel's default at once, and stays within it.
        panel.SetActive(true);
        r.Ui.Idle();
        Assert.Equal("no", r.Focused);
        // Three presses from no go to yes, no and yes again, never out to the menu behind.
        r.Press(Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("yes", r.Focused);

        panel.SetActive(false);
        r.Ui.Idle();
        // The menu has no default button, so the focus returns to its first in reading order, not
        // to menu_b, which held it before.
        Assert.Equal("menu_a", r.Focused);
    }

    [Fact]
    public void The_ring_surrounds_the_focused_button_in_its_canvas_and_a_pointer_press_hides_it()
    {
        var r = new Rig();
        r.Button("wide", 200, 100, width: 420, height: 180);
        r.Ui.Idle();
        r.Press(Key.Tab);
        var ring = r.Ui.CanvasObject.FindChild("Focus_Ring")!;
        Assert.True(ring.ActiveSelf);
        // Being the last sibling puts the ring on top of the canvas's other children.
        Assert.Equal(r.Ui.CanvasObject.ChildCount - 1, ring.SiblingIndex);
        var rect = ring.GetComponent<UiRect>()!;
        Assert.True(Vector2.Distance(new Vector2(200, 100), rect.AnchoredPosition) < 0.01f, $"ring at {rect.AnchoredPosition}");
        // The ring is 36 larger than the button on both axes, 18 on each side: 420 + 36 = 456 and
        // 180 + 36 = 216.
        Assert.True(Vector2.Distance(new Vector2(456, 216), rect.SizeDelta) < 0.01f, $"ring of {rect.SizeDelta}");
        // This is the name of the sprite given to WideRing in the Rig, chosen for a 420 by 180
        // button; the button merely shares it.
        Assert.Equal("wide", ring.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(ring.GetComponent<Image>()!.RaycastTarget);

        // Presses an empty spot, away from the button, so it is the pointer itself that clears the
        // focus and hides the ring.
        r.Ui.Press(r.Ui.Screen(-800, -400));
        r.Ui.Release(r.Ui.Screen(-800, -400));
        Assert.Null(r.Focused);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void On_a_slider_left_and_right_move_it_and_up_and_down_move_the_focus()
    {
        var r = new Rig();
        var track = r.Ui.Rect("volume", new Vector2(0, 200), new Vector2(400, 40)).AddComponent<Slider>();
        var settled = new List<float>();
        track.AddReleaseListener(settled.Add);
        r.Button("below", 0, -200);
        r.Ui.Idle();

        r.Press(Key.Tab, Key.Left, Key.Left);
        Assert.Equal("volume", r.Focused);
        Assert.Equal(0.9f, track.Value, 3);
        // Every arrow press that moves the slider reports to the release listener on its own, as
        // there is no drag end to wait for.
        Assert.Equal(2, settled.Count);
        r.Press(Key.Down);
        Assert.Equal("below", r.Focused);
    }
}
