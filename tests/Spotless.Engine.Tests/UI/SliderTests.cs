using System.Numerics;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

/// <summary>The slider: a press or drag along its track sets the value, the fill and knob follow, and its two kinds of listener hear moves and the settled value.</summary>
public class SliderTests
{
    private sealed record Rig(UiFixture Ui, Slider Slider, Image Fill, UiRect Knob, List<float> Moves, List<float> Settled);

    // A 400 x 40 track centred on the canvas, with a fill and a knob that sits on top.
    private static Rig Track()
    {
        var ui = new UiFixture();
        var track = ui.Rect("track", Vector2.Zero, new Vector2(400, 40));
        var fill = ui.Rect("fill", Vector2.Zero, new Vector2(400, 40), track).GetComponent<Image>()!;
        fill.RaycastTarget = false;
        var knob = ui.Rect("knob", Vector2.Zero, new Vector2(60, 60), track).GetComponent<UiRect>()!;
        var slider = track.AddComponent<Slider>();
        slider.Fill = fill;
        slider.Handle = knob;
        var rig = new Rig(ui, slider, fill, knob, new List<float>(), new List<float>());
        slider.AddListener(rig.Moves.Add);
        slider.AddReleaseListener(rig.Settled.Add);
        ui.Idle();
        return rig;
    }

    [Fact]
    public void A_press_on_the_track_sets_the_value_there_and_a_drag_follows_the_pointer_past_the_ends()
    {
        var r = Track();
        Assert.Equal(1f, r.Slider.Value);
        Assert.Equal(FillMethod.Horizontal, r.Fill.FillMethod);

        // A tap a quarter of the way along: one move and one settled value, both 25 %.
        r.Ui.Press(r.Ui.Screen(-100, 0));
        r.Ui.Release(r.Ui.Screen(-100, 0));
        Assert.Equal(0.25f, r.Slider.Value, 3);
        Assert.Equal([0.25f], r.Moves);
        Assert.Equal([0.25f], r.Settled);
        Assert.Equal(0.25f, r.Fill.FillAmount, 3);
        Assert.Equal(new Vector2(100, 0), r.Knob.AnchoredPosition);

        // A drag that starts on the knob and runs past the right end: every move heard, clamped at 1, settled once.
        r.Moves.Clear();
        r.Settled.Clear();
        r.Ui.Drag(r.Ui.Screen(-100, 0), r.Ui.Screen(300, 10));
        Assert.Equal(1f, r.Slider.Value);
        Assert.True(r.Moves.Count >= 3, $"moves heard: {string.Join(' ', r.Moves)}");
        Assert.Equal(1f, r.Moves[^1]);
        Assert.Equal([1f], r.Settled);
        Assert.Equal(new Vector2(400, 0), r.Knob.AnchoredPosition);

        r.Ui.Drag(r.Ui.Screen(200, 0), r.Ui.Screen(-500, 0));
        Assert.Equal(0f, r.Slider.Value);
        Assert.Equal(0f, r.Fill.FillAmount);
    }

    [Fact]
    public void Values_snap_to_its_steps_and_setting_or_nudging_it_moves_the_knob()
    {
        var r = Track();
        r.Slider.Value = 0.333f;
        Assert.Equal(0.33f, r.Slider.Value, 4);
        Assert.Empty(r.Moves);
        r.Slider.Value = float.NaN;
        Assert.Equal(0f, r.Slider.Value);

        // A nudge is a player's step: both listeners hear it, and it stops at the ends.
        r.Slider.Nudge(0.1f);
        Assert.Equal(0.1f, r.Slider.Value, 4);
        Assert.Equal(0.1f, r.Settled.Single(), 4);
        r.Slider.Nudge(-1f);
        Assert.Equal(0f, r.Slider.Value);
        Assert.Equal(new Vector2(0, 0), r.Knob.AnchoredPosition);

        r.Slider.Steps = 0;
        r.Slider.Value = 0.333f;
        Assert.Equal(0.333f, r.Slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer_and_nudges()
    {
        var r = Track();
        r.Slider.Interactable = false;
        r.Ui.Drag(r.Ui.Screen(-100, 0), r.Ui.Screen(-150, 0));
        r.Slider.Nudge(-0.5f);
        Assert.Equal(1f, r.Slider.Value);
        Assert.Empty(r.Moves);
        Assert.Empty(r.Settled);
    }
}
