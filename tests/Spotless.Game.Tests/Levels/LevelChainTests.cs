/*
 * Drives the Mode 0 level scripts through LevelRig and checks their timed chains by stopping just
 * before and just after each expected moment. A tool method such as Tool_0 stands for the message
 * a finished or working tool sends; from there the script pays the coin, plays the sound, fades to
 * black, swaps tools and pieces and fades back, or leaves the level after the last tool. Times are
 * counted from that call, and consecutive Run calls add up. The tests first run 2 s so that the
 * opening fade is over and the fade panel reads 0.
 */
using System.Numerics;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Flow;
using Spotless.Game.Levels.Mode_0;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Levels;

/// <summary>The chains of the Mode 0 level scripts: timing, order and what each step shows, hides and hands over.</summary>
public sealed class LevelChainTests : IDisposable
{
    private readonly LevelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_slides_tool_zero_in_within_one_second_while_the_fade_still_runs(bool attention)
    {
        _rig.Build<Mode_0_1>(2, attention);
        var tool = _rig.Tools[0];
        var spot = _rig.Spots.GetChild(0).Transform.Position;

        // Build has already spent one frame, so this stops just short of the 1 s slide and the
        // next 0.1 s carries the tool past its end.
        _rig.Run(0.95);
        Assert.True(Vector3.Distance(tool.Transform.Position, spot) > 1e-3f);
        // A tool without the component counts as not animating, so one assertion serves both
        // cases.
        Assert.False(tool.GetComponent<ToolAttentionAnimation>()?.IsAnimating ?? false);

        _rig.Run(0.1);
        if (attention) Assert.True(tool.GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        // The attention animation bobs the tool, so only a tool without one stays exactly on its spot.
        else Assert.Equal(spot, tool.Transform.Position);
        // The opening fade outlasts the slide: about 1.05 s in it is still partly dark, and half a
        // second later it is clear.
        Assert.InRange(_rig.Fade.Alpha, 0.01f, 0.99f);

        _rig.Run(0.5);
        Assert.Equal(0f, _rig.Fade.Alpha);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void Zone_tool_counts_message_time_pours_for_the_first_three_and_completes_once_on_the_eighth()
    {
        var level = _rig.Build<Mode_0_0>(3, shownPieces: [1], dressTool: tool =>
        {
            if (tool.Name != "Tool_0") return;
            // Zone becomes the tool's second child. Fill must stay the first, because FillOf reads
            // child 0.
            var zone = LevelRig.Child(tool, "Zone").AddComponent<UiRect>();
            tool.AddComponent(new Drag_With_Area { overlapZone = zone, targetRect = zone, tool_working_Object = tool.Parent });
        });
        var tool = _rig.Tools[0];
        _rig.Run(2.0);
        // Moves the tool well away from its spot, so that the return slide checked below has a
        // distance to cover.
        tool.Transform.Position = new Vector3(2f, 2f, 0f);

        for (var k = 1; k <= 8; k++)
        {
            // The length of the frame in which the message comes is what counts as working time,
            // here 0.04 s. The two 0.06 s frames after it carry no message and add nothing.
            _rig.Step(0.04f);
            level.Tool_0(tool);
            _rig.Step(0.06f);
            _rig.Step(0.06f); // each message's 0.1 s fill tween lands

            Assert.Equal(Math.Min(k, 3), _rig.Plays("liquid"));
            // The piece needs 0.3 s of work: after seven messages 0.28 / 0.3 is about 0.93, and
            // the eighth reaches 0.32, which is held at 1 and completes the task.
            Assert.Equal(Math.Min(0.04f * k / 0.3f, 1f), LevelRig.FillOf(_rig.Piece(0)), 3);
            var done = k == 8;
            // Completion removes the drag component, while the coin, sound, burst and full tool
            // image must all arrive with the same eighth message and not before.
            Assert.Equal(done, tool.GetComponent<Drag_With_Area>() is null);
            Assert.Equal(done ? 1 : 0, _rig.Coins);
            Assert.Equal(done ? 1 : 0, _rig.Plays("task_Complete"));
            Assert.Equal(done ? 1 : 0, _rig.Bursts);
            Assert.Equal(done ? 1f : 0f, LevelRig.FillOf(tool));
        }
        Assert.False(tool.GetComponent<ToolAttentionAnimation>()!.IsAnimating);

        // Return step: back on its spot in 1 s, then the fade to black, then the switch.
        var spot = _rig.Spots.GetChild(0).Transform.Position;
        // The loop's last two frames already used 0.12 s of the return, so this stops at 0.92 s
        // and the next 0.1 s passes the 1 s mark.
        _rig.Run(0.8);
        Assert.True(Vector3.Distance(tool.Transform.Position, spot) > 1e-3f);
        Assert.Equal(0f, _rig.Fade.Alpha);
        _rig.Run(0.1);
        Assert.Equal(spot, tool.Transform.Position);
        Assert.InRange(_rig.Fade.Alpha, 0.001f, 0.2f);
        // About 2.5 s after completion the fade to black has ended, and the swap happens while
        // nothing can be seen.
        _rig.Run(1.5);
        Assert.False(tool.ActiveSelf);
        Assert.True(_rig.Tools[1].ActiveSelf);
        Assert.False(_rig.Piece(0).ActiveSelf);
        Assert.True(_rig.Piece(1).ActiveSelf);
        Assert.False(_rig.Piece(2).ActiveSelf);
        Assert.Equal(3, _rig.Holes.ChildCount); // this switch leaves the brush canvas alone
        Assert.True(_rig.Tools[1].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        _rig.Run(0.25);
        Assert.Equal(1f, _rig.Fade.Alpha);
        _rig.Run(1.6);
        Assert.Equal(0f, _rig.Fade.Alpha);
        Assert.Equal(1, _rig.Coins); // completed once only
        Assert.Equal(1, _rig.Plays("task_Complete"));
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void Cover_task_shows_its_particle_at_once_then_sound_coin_and_fade_then_switches_behind_the_black()
    {
        var level = _rig.Build<Mode_0_1>(2);
        _rig.Run(2.0);
        var tool = _rig.Tools[0];

        level.Tool_0(tool);
        Assert.Equal(1, _rig.Bursts);
        Assert.Equal(tool.Transform.Position, _rig.World.Roots.First(r => r.Name == LevelRig.BurstName).Transform.Position);
        // Sound, coin and fade wait 0.1 s after the particle: at 0.08 s nothing has come, at 0.13
        // s all three have.
        _rig.Run(0.08);
        Assert.Equal(0, _rig.Coins);
        Assert.Equal(0, _rig.Plays("task_Complete"));
        Assert.Equal(0f, _rig.Fade.Alpha);

        _rig.Run(0.05);
        Assert.Equal(1, _rig.Coins);
        Assert.Equal(1, _rig.Plays("task_Complete"));
        Assert.InRange(_rig.Fade.Alpha, 0.001f, 0.2f);
        // The old piece stays until the screen is black, or the player would see it vanish.
        Assert.True(_rig.Piece(0).ActiveSelf);

        _rig.Run(1.5);
        Assert.Equal(1f, _rig.Fade.Alpha);
        Assert.False(tool.ActiveSelf);
        Assert.True(_rig.Tools[1].ActiveSelf);
        Assert.False(_rig.Piece(0).ActiveSelf);
        Assert.True(_rig.Piece(1).ActiveSelf);
        // Unlike the zone tool's switch, this one empties the brush canvas, so the rig's three
        // holes are gone.
        Assert.Equal(0, _rig.Holes.ChildCount);
        Assert.True(_rig.Tools[1].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        _rig.Run(0.25);
        Assert.Equal(1f, _rig.Fade.Alpha);
        _rig.Run(1.6);
        Assert.Equal(0f, _rig.Fade.Alpha);

        // The last tool finishes the level: hidden, and on to the next level through the transition scene.
        level.Tool_1(_rig.Tools[1]);
        // The level is left a little over 1.6 s after the call at the latest: 1.55 s is still too
        // early, 1.65 s is past it. The rig loads no scene by name, so Current is null until then.
        _rig.Run(1.55);
        Assert.Null(_rig.World.Scenes.Current);
        _rig.Run(0.1);
        Assert.False(_rig.Tools[1].ActiveSelf);
        Assert.Equal(1f, _rig.Fade.Alpha);
        Assert.Equal("Fake_Loading", _rig.World.Scenes.Current);
        Assert.Equal(1, Preferences.Of(_rig.World).Instance.SceneLoadName2);
        // Code 0 makes the transition scene route to a level and not to the menu or the selection.
        Assert.Equal(0, Preferences.Of(_rig.World).Instance.GotoMenu);
        Assert.Equal(2, _rig.Plays("task_Complete"));
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void Last_level_of_the_mode_ends_in_the_win_panel_even_for_a_tool_without_attention()
    {
        var level = _rig.Build<Mode_0_3>(1, attention: false);
        _rig.Run(2.0);

        level.Tool_0(_rig.Tools[0]);
        _rig.Run(1.55);
        Assert.False(_rig.WinPanel.ActiveSelf);
        _rig.Run(0.1);

        Assert.True(_rig.WinPanel.ActiveSelf);
        // The whole panel object is switched off, not just made clear, so it cannot cover the win
        // panel.
        Assert.False(_rig.Fade.SceneObject.ActiveSelf);
        Assert.False(_rig.Tools[0].ActiveSelf);
        // Neither a running nor a waiting scene load: the last level stays where it is.
        Assert.Null(_rig.World.Scenes.Pending);
        Assert.Null(_rig.World.Scenes.Current);
        Assert.Equal(3, _rig.Holes.ChildCount); // the last level never clears the brush canvas
        Assert.Empty(_rig.F.Problems);
    }
}
