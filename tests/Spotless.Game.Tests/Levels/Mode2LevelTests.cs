/*
 * Checks the Mode 2 level scripts on LevelRig: the levels whose cover tools start where they
 * stand, and Mode_2_1, where tools are tapped until they pop. BuildCrush sets up the tap level
 * with the last child as the cover tool, and Tap imitates a player's click by selecting the tool
 * and then clicking its button. A pop counts at the tap, pays a little later and then destroys the
 * tool; the last one needed starts the fade that brings in the cover tool. Waiting times add up
 * from the tap, and the tests stop on both sides of each moment.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Effects;
using Spotless.Game.Levels;
using Spotless.Game.Levels.Mode_2;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Levels;

/// <summary>Mode 2's chains: cover tools that start where they stand, and the tap-to-pop level.</summary>
public sealed class Mode2LevelTests : IDisposable
{
    private readonly LevelRig _rig = new();
    /// <summary>
    /// Set by BuildCrush only; the cover-level tests leave it null and must not read it.
    /// </summary>
    private SceneObject _hint = null!;

    public void Dispose() => _rig.Dispose();

    /// <summary>Mode_2_1 with <paramref name="children"/> children: all but the last are crushable (with a button unless listed).</summary>
    private Mode_2_1 BuildCrush(int children, int[]? withoutButton = null)
    {
        var level = _rig.Build<Mode_2_1>(children, dressTool: tool =>
        {
            var i = tool.SiblingIndex;
            // With 3 children, indexes 0 and 1 get a button and index 2, the cover tool, gets
            // none. The buttons are added before the level starts, so the script finds them there.
            if (i < children - 1 && !(withoutButton?.Contains(i) ?? false)) tool.AddComponent<Button>();
        }, setup: script =>
        {
            _hint = new SceneObject("Hand");
            script.hand_Indication = _hint;
        });
        // The rig shows only tool 0, so the other crushable tools are switched on here; the cover
        // tool stays hidden until the script shows it.
        for (var i = 0; i < children - 1; i++) _rig.Tools[i].SetActive(true);
        return level;
    }

    private void Tap(SceneObject tool)
    {
        // The script learns which tool was tapped from the pointer's selection and not from the
        // button, so this has to be set before the click.
        _rig.World.Pointer.Selected = tool;
        tool.GetComponent<Button>()!.Click();
    }

    public static TheoryData<string> CoverLevels() => [nameof(Mode_2_0), nameof(Mode_2_2)];

    [Theory]
    [MemberData(nameof(CoverLevels))]
    public void Tool_zero_asks_for_attention_in_the_first_frame_where_the_scene_put_it(string name)
    {
        Level_Script level = name == nameof(Mode_2_0) ? _rig.Build<Mode_2_0>(3) : _rig.Build<Mode_2_2>(2);
        var tool = _rig.Tools[0];

        // Build has run a single frame, so the animation must begin at once and not after a slide
        // as in Mode 0.
        Assert.True(tool.GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        _rig.Step();
        Assert.InRange(_rig.Fade.Alpha, 0.9f, 0.999f);
        _rig.Run(2.0);
        // The tool stands 3 units from its spot; asking for more than 2 leaves room for the
        // bobbing of the attention animation.
        Assert.True(Vector3.Distance(_rig.Spots.GetChild(0).Transform.Position, tool.Transform.Position) > 2f, "no slide-in to the spot");
        Assert.Same(level, _rig.Stage.FindChild("Level")!.GetComponent<Level_Script>());
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void Mode_2_2_ends_the_mode_after_its_second_tool_and_Mode_2_0_moves_on_after_its_third()
    {
        var level = _rig.Build<Mode_2_2>(2);
        _rig.Run(2.0);
        level.Tool_0(_rig.Tools[0]);
        // Long enough for the swap behind the black and for the fade back, so the second tool is
        // ready to use.
        _rig.Run(3.5);
        Assert.True(_rig.Tools[1].ActiveSelf);
        Assert.True(_rig.Piece(1).ActiveSelf);
        level.Tool_1(_rig.Tools[1]);
        _rig.Run(1.7);

        Assert.True(_rig.WinPanel.ActiveSelf);
        // One coin for each of the two tools.
        Assert.Equal(2, _rig.Coins);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void A_pop_swells_for_0_2_s_then_pays_and_shrinks_away_by_0_5_s_and_a_second_tap_counts_nothing()
    {
        var level = BuildCrush(3);
        _rig.Run(2.0);
        var tool = _rig.Tools[0];
        Assert.True(_hint.ActiveSelf);

        Assert.True(level.Is_Waiting(tool));
        Tap(tool);
        Assert.False(_hint.ActiveSelf);
        // The count, the hint and the sound change inside the click itself, before any frame is
        // stepped.
        Assert.Equal(1, level.count);
        Assert.False(level.Is_Waiting(tool));
        Assert.True(level.Is_Waiting(_rig.Tools[1]));
        Assert.False(level.Is_Waiting(_rig.Tools[2])); // the cover tool is not crushable
        Assert.Equal(1, _rig.Plays("task_Complete"));
        _rig.Run(0.1);
        Tap(tool); // still on screen, still clickable: counted once all the same
        Assert.Equal(1, level.count);
        _rig.Run(0.08);
        // At about 0.18 s the swell is still running, so neither the coin nor the achievement
        // burst has come; the next step passes 0.2 s.
        Assert.Equal((0, 0), (_rig.Coins, _rig.Achievements));

        _rig.Run(0.04);
        Assert.Equal((1, 1), (_rig.Coins, _rig.Achievements));
        // Grown to 1.1; the in-back shrink first winds up a little further.
        Assert.InRange(tool.Transform.LocalScale.X, 1.1f, 1.2f);
        // The coin is a direct child of the stage, so it outlives the tool it was earned with.
        Assert.Equal(tool.Transform.Position, _rig.Stage.FindChild(LevelRig.CoinName)!.Transform.Position);
        _rig.Run(0.22);
        Assert.False(tool.IsDestroyed);
        // Run goes on in frames of 1/60 s until the time has passed. The waits since the first tap
        // add up to 0.49 s, but rounded up to 6, 5, 3, 14 and 3 frames they make about 31 frames,
        // or 0.52 s, which is past the end at 0.5 s.
        _rig.Run(0.05);
        Assert.True(tool.IsDestroyed);

        // Still one: the second tap on the same tool played no sound either.
        Assert.Equal(1, _rig.Plays("task_Complete"));
        Assert.Equal(0f, _rig.Fade.Alpha); // one of two popped: no fade yet
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void The_last_pop_fades_out_at_once_and_the_cover_tool_comes_behind_the_black()
    {
        var level = BuildCrush(3);
        _rig.Run(2.0);
        var cover = _rig.Tools[2];
        Tap(_rig.Tools[0]);
        // Outlasts the first pop's 0.5 s, so only the second pop is running in what follows.
        _rig.Run(0.6);

        Tap(_rig.Tools[1]);
        Assert.False(_hint.ActiveSelf);
        // The fade starts with the tap and does not wait for the pop to finish.
        _rig.Step();
        Assert.InRange(_rig.Fade.Alpha, 0.001f, 0.1f);
        // About 1.47 s after the tap the cover tool is still hidden; the next 0.07 s passes 1.5 s,
        // when the panel is fully black and the tool appears.
        _rig.Run(1.45);
        Assert.False(cover.ActiveSelf);
        _rig.Run(0.07);
        Assert.True(cover.ActiveSelf);
        Assert.True(cover.GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        Assert.Equal(2, level.count);

        // The panel stays black until 1.8 s after the tap and is clear at 3.3 s.
        _rig.Run(0.25);
        Assert.Equal(1f, _rig.Fade.Alpha);
        _rig.Run(0.1);
        Assert.InRange(_rig.Fade.Alpha, 0.5f, 0.999f);
        _rig.Run(1.45);
        Assert.Equal(0f, _rig.Fade.Alpha);

        // The cover stage: its reward comes at the cover tool, then on to the next level.
        level.Tool_0(cover);
        _rig.Run(0.15);
        // Two pops and the cover task make three coins and three sounds.
        Assert.Equal(3, _rig.Coins);
        Assert.Equal(3, _rig.Plays("task_Complete"));
        _rig.Run(1.6);
        Assert.False(cover.ActiveSelf);
        Assert.Equal("Fake_Loading", _rig.World.Scenes.Current);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void A_crushable_tool_without_a_button_is_reported_and_the_others_still_pop()
    {
        var level = BuildCrush(3, withoutButton: [1]);
        // The report comes while the level starts, once for the one tool without a button, and the
        // hidden cover tool must not cause another.
        Assert.Equal([Mode_2_1.NoButtonMessage], _rig.F.Problems);
        // A second listener would run the pop handler twice for one click.
        Assert.Equal(1, _rig.Tools[0].GetComponent<Button>()!.ListenerCount);

        Tap(_rig.Tools[0]);
        // Two crushable tools exist but only one can be tapped, so the count stops at 1 of 2 and
        // neither the fade nor the cover tool follows.
        _rig.Run(2.0);
        Assert.Equal(1, level.count);
        Assert.Equal(0f, _rig.Fade.Alpha);
        Assert.False(_rig.Tools[2].ActiveSelf);
    }

    [Fact]
    public void A_click_that_selects_no_tool_only_hides_the_hint()
    {
        var level = BuildCrush(3);
        _rig.World.Pointer.Selected = null;
        // Called directly, since going through Tap would select a tool; with none selected the
        // method must end after hiding the hint.
        level.Crushed();

        Assert.False(_hint.ActiveSelf);
        Assert.Equal(0, level.count);
        Assert.Equal(0, _rig.Plays("task_Complete"));
    }
}
