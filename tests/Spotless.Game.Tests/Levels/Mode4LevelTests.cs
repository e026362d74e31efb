/*
 * Plays Mode 4's levels on a LevelRig by calling their message methods directly, as a dragged tool
 * would, and advancing the rig's clock by hand. Each test builds a level, sends one message per
 * task, runs the clock for as long as that chain should take, and then reads tools, pieces, coins,
 * fade and scene. The waits add up, so a changed duration in one step shifts every later check in
 * the same test.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Game.Effects;
using Spotless.Game.Levels.Mode_4;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Levels;

/// <summary>Mode 4's chains: the counting level, the room cleaned piece by piece, and the last level.</summary>
public sealed class Mode4LevelTests : IDisposable
{
    private readonly LevelRig _rig = new();
    /// <summary>
    /// Assigned inside BuildRoom's setup callback, so it is null until a room has been built.
    /// </summary>
    private SceneObject _things = null!;

    public void Dispose() => _rig.Dispose();

    /// <summary>Mode_4_1 with <paramref name="children"/> tools and <paramref name="things"/> background things.</summary>
    private Mode_4_1 BuildRoom(int children, int things) =>
        _rig.Build<Mode_4_1>(children, setup: script =>
        {
            _things = new SceneObject("bg_Things");
            for (var i = 0; i < things; i++) LevelRig.Child(_things, "Thing_" + i);
            script.bg_Things = _things;
        });

    /// <summary>
    /// The loop ends at the first coin. Its 20 passes cap the work at 1 s, so a level that never
    /// pays fails a later assertion instead of hanging.
    /// </summary>
    private void FinishZoneTool(Mode_4_1 level)
    {
        // Messages 0.05 s apart until the 0.3 s of work are done (the drag would stop sending then).
        for (var i = 0; i < 20 && _rig.Coins == 0; i++)
        {
            _rig.Step(0.05f);
            level.Tool_0(_rig.Tools[0]);
        }
        _rig.Run(1.0 + 1.5 + 0.1 + 1.8); // home, fade to black, switch, fade back in
    }

    /// <summary>
    /// Stops just after the swap to the next tool. The caller runs the rest: 0.1 s decides whether
    /// the scene changes, and about 1.8 s must pass before the next tool is used.
    /// </summary>
    private void FinishCoverTool(Mode_4_1 level, int index)
    {
        level.Tool_1(_rig.Tools[index]);
        _rig.Run(0.1 + 1.55);
    }

    /// <summary>
    /// Tool 0 is the zone task and the final child has no task, so there are children - 2 cover
    /// tasks. With 6 children and 2 things, covers 2 and 4 each hide one and the count goes 1, 0,
    /// -1. With 5 children only cover 2 hides one, leaving 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { false, true, false }, 0)]
    [InlineData(3, 0, new[] { false }, -1)]
    [InlineData(6, 2, new[] { false, true, false, true }, -1)]
    public void Every_second_cover_task_hides_a_background_thing_from_the_last_and_the_last_one_finishes_behind_the_black(
        int children, int things, bool[] hidesAfterTask, int thingsLeftIndex)
    {
        var level = BuildRoom(children, things);
        // On their spots from the start (tool 0 already bobs for attention).
        for (var i = 1; i < children; i++) Assert.Equal(_rig.Spots.GetChild(i).Transform.Position, _rig.Tools[i].Transform.Position);
        Assert.True(Vector3.Distance(_rig.Spots.GetChild(0).Transform.Position, _rig.Tools[0].Transform.Position) < 0.5f);
        Assert.True(_rig.Tools[0].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        // The count is really the index of the last visible thing: 2 things give 1, and none give
        // -1.
        Assert.Equal(things - 1, level.bg_Things_Count);

        FinishZoneTool(level);
        Assert.Equal(_rig.Piece(0).Transform.Position, _rig.Stage.FindChild(LevelRig.CoinName)!.Transform.Position);
        Assert.True(_rig.Tools[1].ActiveSelf);
        Assert.True(_rig.Piece(1).ActiveSelf);
        Assert.Equal(3, _rig.Holes.ChildCount); // the zone stage leaves the brush canvas alone
        Assert.Equal(0f, _rig.Fade.Alpha);

        var hidden = 0;
        for (var task = 0; task < hidesAfterTask.Length; task++)
        {
            var index = task + 1;
            FinishCoverTool(level, index);
            if (hidesAfterTask[task]) hidden++;
            // Hiding works from the end: with 2 things and 1 hidden, Thing_0 is still on and
            // Thing_1 is off.
            for (var t = 0; t < things; t++) Assert.Equal(t < things - hidden, _things.GetChild(t).ActiveSelf);
            Assert.False(_rig.Tools[index].ActiveSelf);
            // This holds after the last task too, because index + 1 is then the final, taskless
            // child.
            Assert.True(_rig.Tools[index + 1].ActiveSelf);
            Assert.True(_rig.Piece(index + 1).ActiveSelf);
            Assert.Equal(0, _rig.Holes.ChildCount);
            Assert.Equal(index + 1, level.count);
            var last = task == hidesAfterTask.Length - 1;
            _rig.Run(0.1);
            Assert.Equal(last ? "Fake_Loading" : null, _rig.World.Scenes.Current);
            if (!last) _rig.Run(1.8);
        }
        Assert.Equal(thingsLeftIndex, level.bg_Things_Count);
        Assert.Equal(1f, _rig.Fade.Alpha);
        // One zone task plus children - 2 covers, so 5 children give 4 sounds.
        Assert.Equal(children - 1, _rig.Plays("task_Complete")); // one reward per task (the coins left with the scene)
        Assert.Empty(_rig.F.Problems);
    }

    /// <summary>
    /// Cover 2 is the turn that hides a thing, but the index is already -1. The level must report
    /// that and carry on to the next tool.
    /// </summary>
    [Fact]
    public void A_room_short_of_background_things_says_so_and_still_finishes()
    {
        var level = BuildRoom(5, things: 0);
        FinishZoneTool(level);
        FinishCoverTool(level, 1);
        _rig.Run(1.8);
        FinishCoverTool(level, 2);

        Assert.Contains(_rig.F.Problems, p => p.Contains("no background thing -1", StringComparison.Ordinal));
        Assert.True(_rig.Tools[3].ActiveSelf);
        _rig.Run(1.8);
        FinishCoverTool(level, 3);
        _rig.Run(0.1);
        Assert.Equal("Fake_Loading", _rig.World.Scenes.Current);
    }

    [Fact]
    public void The_counting_level_hides_its_hint_at_the_first_message_and_moves_on_once_after_the_last()
    {
        var hint = new SceneObject("Hand");
        var level = _rig.Build<Mode_4_0>(3, setup: s => s.hand_Indication = hint);
        _rig.Run(2.0);

        level.Tool(_rig.Tools[0]);
        Assert.False(hint.ActiveSelf);
        level.Tool(_rig.Tools[1]);
        // Two of three messages are in, so even a long wait must not start the fade.
        _rig.Run(2.0);
        Assert.Equal(0f, _rig.Fade.Alpha);

        level.Tool(_rig.Tools[2]);
        // 1.45 s and then 0.1 s more bracket the scene change between 1.45 and 1.55 s after the
        // last message.
        _rig.Run(1.45);
        Assert.Null(_rig.World.Scenes.Current);
        _rig.Run(0.1);
        Assert.Equal("Fake_Loading", _rig.World.Scenes.Current);
        Assert.Equal(0, _rig.Coins); // the dishes pay their own coins
        Assert.Equal(0, _rig.Plays("task_Complete"));
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void The_last_level_slides_its_tool_in_and_ends_the_game_in_the_win_panel()
    {
        var level = _rig.Build<Mode_4_2>(1);
        // Attention begins only once the slide-in is over, which this wait just covers.
        _rig.Run(1.05);
        Assert.True(_rig.Tools[0].GetComponent<ToolAttentionAnimation>()!.IsAnimating);
        _rig.Run(1.0);

        level.Tool_0(_rig.Tools[0]);
        _rig.Run(1.65);
        Assert.True(_rig.WinPanel.ActiveSelf);
        Assert.Equal(1, _rig.Coins);
        Assert.Empty(_rig.F.Problems);
    }
}
