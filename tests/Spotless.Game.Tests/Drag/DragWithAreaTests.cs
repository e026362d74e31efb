/*
 * Drives a Drag_With_Area tool through a DragRig and checks when it reports work, when its sound
 * starts and stops, and how it returns home. Tests that need a tool call Build first, which lays
 * out the tool, its tip and the target and lets the scene start; only then do they press, move and
 * release. What the drag did is read back from two logs on the rig, the level's message count and
 * the sound names with their times. The overlap theory skips Build and calls the static rectangle
 * check directly. Elapsed time is counted in host frames of 1/60 s, so the one-second restart
 * window is reached by stepping frames, not by waiting.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Drag;
using Spotless.Game.Effects;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;
using Spotless.Game.Tests.Support;

namespace Spotless.Game.Tests.Drag;

/// <summary>
/// The allocation test at the end reads a per-thread byte counter. xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class DragWithAreaTests : IDisposable
{
    /// <summary>
    /// Canvas units from the screen's centre. Inside is the target's centre. At Outside the tip
    /// spans y 380 to 420 while the target ends at y 100, so the two are well apart.
    /// </summary>
    private static readonly Vector2 ToolAt = new(-600, 0);
    private static readonly Vector2 Inside = new(200, 0);
    private static readonly Vector2 Outside = new(0, 400);

    /// <summary>
    /// xUnit makes a new instance for each test case, so worlds, logs and clocks are not shared
    /// between tests. The two fields below stay null until Build has run.
    /// </summary>
    private readonly DragRig _r = new();
    private SceneObject _tool = null!;
    private Drag_With_Area _drag = null!;

    public void Dispose() => _r.Dispose();

    /// <summary>A liquid tool whose 40 x 40 tip must overlap a 200 x 200 target at (200, 0).</summary>
    private Drag_With_Area Build(bool zones = true)
    {
        // The object's name matters: the level is told of work by a message of that name, and
        // LevelLog listens with a method called Tool_0.
        _tool = _r.Rect("Tool_0", ToolAt, new Vector2(100, 100), _r.Level);
        var tip = _r.Rect("Tip", Vector2.Zero, new Vector2(40, 40), _tool, image: false);
        var target = _r.Rect("Target", Inside, new Vector2(200, 200), image: false);
        var drag = new Drag_With_Area
        {
            overlapZone = zones ? tip.GetComponent<UiRect>() : null,
            targetRect = zones ? target.GetComponent<UiRect>() : null,
            tool_working_Object = _r.Level,
            sound_Name = SoundName.Liquid,
        };
        // The fields are set before the component is attached and started, because missing zones
        // are reported at start.
        _tool.AddComponent(drag);
        _r.Start();
        return _drag = drag;
    }

    private int Messages => _r.LevelLog.Count;

    private List<string> Sounds => _r.Sounds.Names;

    /// <summary>
    /// The reverse of DragRig.WorldOf: world to screen pixels, then the screen's centre (960, 540)
    /// is taken off to get canvas units.
    /// </summary>
    private Vector2 ToolOnCanvas => _r.World.Camera.WorldToScreen(_tool.Transform.Position) - new Vector2(960, 540);

    /// <summary>Moves inside the zone every frame, a pixel to and fro, for <paramref name="frames"/> frames.</summary>
    private void WorkFor(int frames)
    {
        // The offset runs 1, 0, 1, 0, so a pointer already resting at Inside really moves on the
        // first frame too. A pixel either way keeps the tip deep within the target.
        for (var i = 0; i < frames; i++) _r.MoveTo(Inside + new Vector2((i + 1) % 2, 0));
    }

    [Theory]
    [InlineData(60f, 0f, 80f, false)]   // touching on the right
    [InlineData(-60f, 0f, 80f, false)]  // touching on the left
    [InlineData(0f, 60f, 80f, false)]   // touching above
    [InlineData(0f, -60f, 80f, false)]  // touching below
    [InlineData(59f, 0f, 80f, true)]
    [InlineData(0f, -59f, 80f, true)]
    [InlineData(0f, 0f, 10f, true)]     // inside the other
    [InlineData(100f, 100f, 80f, false)]
    public void Zones_overlap_only_when_their_world_rectangles_truly_intersect(float x, float y, float size, bool overlap)
    {
        // A reaches 20 from its centre and an 80-wide B reaches 40, so at a distance of 60 the
        // edges only touch and at 59 they share one unit. At (100, 100) there is a gap of 40 on
        // both axes.
        var a = _r.Rect("A", Vector2.Zero, new Vector2(40, 40)).GetComponent<UiRect>()!;
        var b = _r.Rect("B", new Vector2(x, y), new Vector2(size, size)).GetComponent<UiRect>()!;

        Assert.Equal(overlap, Drag_With_Area.IsOverlapping(a, b));
        // The answer must not depend on which rectangle is given first.
        Assert.Equal(overlap, Drag_With_Area.IsOverlapping(b, a));
    }

    [Fact]
    public void The_tool_follows_the_pointer_and_each_overlapping_move_reports_while_the_sound_restarts_each_second()
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(Outside);
        // The pointer's world point is taken over with its depth set to 0, so only x and y follow
        // the finger.
        Assert.Equal(_r.WorldOf(Outside) with { Z = 0f }, _tool.Transform.Position);
        Assert.Equal(0, Messages);
        Assert.Empty(Sounds);

        _r.MoveTo(Inside);
        Assert.Equal(1, Messages);
        Assert.Same(_tool, _r.LevelLog.LastArgument);
        Assert.Equal(["Liquid"], Sounds);

        _r.Host.StepFrames(10);                 // held still: nothing to report
        Assert.Equal(1, Messages);

        WorkFor(140);                           // about 2.5 s in all since the first start
        // One message for the entering move and one for each of the 140 working moves; the ten
        // still frames add none.
        Assert.Equal(141, Messages);
        // Times are taken relative to the first start. In about 2.5 s there is room for starts
        // near 0, 1 and 2 seconds and no fourth.
        var starts = _r.Sounds.Calls.Select(c => c.At - _r.Sounds.Calls[0].At).ToArray();
        Assert.Equal(3, starts.Length);
        // A restart waits for the first working move after the second is up, so it comes a little
        // late. The next second counts from that late start, which is why the second bound allows
        // 3.5 frames and the first only 1.5.
        Assert.InRange(starts[1], 1.0, 1.0 + 1.5 / 60);
        Assert.InRange(starts[2], 2.0, 2.0 + 3.5 / 60);
        Assert.All(Sounds, s => Assert.Equal("Liquid", s));
    }

    [Fact]
    public void Leaving_or_letting_go_stops_the_sound_however_long_ago_it_started()
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(Inside);
        _r.Host.StepFrames(30);
        _r.MoveTo(Outside);                     // half a second after the start
        Assert.Equal(["Liquid", "Liquid_Stop"], Sounds);
        _r.MoveTo(Outside + Vector2.One);       // nothing more to stop
        Assert.Equal(2, Sounds.Count);

        _r.MoveTo(Inside);
        _r.Host.StepFrames(70);                 // held still past the restart window: the loop still plays
        _r.MoveTo(Outside);
        Assert.Equal(["Liquid", "Liquid_Stop", "Liquid", "Liquid_Stop"], Sounds);
        Assert.False(_drag.IsSoundOn);

        _r.MoveTo(Inside);
        _r.Release();                           // let go inside, within the window
        Assert.Equal(["Liquid", "Liquid_Stop", "Liquid", "Liquid_Stop", "Liquid", "Liquid_Stop"], Sounds);
        Assert.True(_drag.IsReturning);
        // Long enough for the glide home to end, after which the position must match the start
        // exactly.
        _r.Host.StepSeconds(0.6);
        Assert.False(_drag.IsReturning);
        Assert.Equal(_drag.StartPosition, _tool.Transform.Position);
        Assert.Equal(_r.WorldOf(ToolAt), _drag.StartPosition);
    }

    [Fact]
    public void A_tool_held_still_in_the_zone_for_two_seconds_stops_its_sound_when_let_go()
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(Inside);
        _r.Host.StepSeconds(2);
        // The two flags part here: the restart window has run out, so nothing is pending, yet the
        // loop still counts as on and has to be stopped on release.
        Assert.True(_drag.IsSoundOn);
        Assert.False(_drag.IsSoundPending);

        _r.Release();
        // The extra second would show a second, late stop.
        _r.Host.StepSeconds(1);

        Assert.Equal(["Liquid", "Liquid_Stop"], Sounds);
        Assert.False(_drag.IsSoundOn);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(70)]
    [InlineData(200)]
    public void Destroying_the_component_during_a_drag_stops_its_sound_however_long_ago_it_started(int framesAfterStart)
    {
        Build();
        _r.Press(ToolAt);
        _r.MoveTo(Inside);
        _r.Host.StepFrames(framesAfterStart);

        _drag.DestroySelf();
        _r.Host.StepFrame();
        // The finger is still down, so these moves and the release would add messages or a second
        // stop if the destroyed component still listened.
        WorkFor(5);
        _r.Release();

        Assert.Equal(["Liquid", "Liquid_Stop"], Sounds);
        Assert.Equal(1, Messages);
    }

    [Fact]
    public void A_grab_during_the_glide_stops_it_and_the_tool_jumps_to_the_pointer()
    {
        Build();
        // The bob is switched off because stopping the attention does not put the position back;
        // with a bob, the exact position checks below could miss.
        var attention = (ToolAttentionAnimation)_tool.AddComponent(new ToolAttentionAnimation { floatHeight = 0f });
        _r.Press(ToolAt);
        _r.MoveTo(Outside);
        _r.Release();
        _r.Host.StepFrames(10);
        var here = ToolOnCanvas;
        Assert.NotEqual(_r.WorldOf(Outside), _tool.Transform.Position);

        _r.Press(here + new Vector2(10, 10));   // off the pivot: no grab offset is kept
        // The press alone leaves the glide running; it is the first move that takes the tool over.
        Assert.True(_drag.IsReturning);
        _r.MoveTo(here + new Vector2(20, 10));
        Assert.Equal(_r.WorldOf(here + new Vector2(20, 10)) with { Z = 0f }, _tool.Transform.Position);
        // More frames than the glide had left, so a glide still at work would have pulled the tool
        // off the pointer.
        _r.Host.StepFrames(40);

        Assert.False(_drag.IsReturning);
        Assert.Equal(_r.WorldOf(here + new Vector2(20, 10)) with { Z = 0f }, _tool.Transform.Position);
        Assert.False(attention.IsAnimating);

        _r.Release();
        _r.Host.StepSeconds(0.6);
        Assert.Equal(_drag.StartPosition, _tool.Transform.Position);
        Assert.True(attention.IsAnimating);
    }

    [Fact]
    public void Missing_zones_are_logged_at_start_and_a_drag_then_reports_nothing()
    {
        Build(zones: false);
        Assert.Equal(["OverlapZone or TargetRect is not assigned!"], _r.Errors);

        _r.Press(ToolAt);
        _r.MoveTo(Inside);
        _r.Release();

        Assert.Equal(0, Messages);
        Assert.Empty(Sounds);
        // Still the one error from the start: the moves do not log it again.
        Assert.Single(_r.Errors);
    }

    [Fact]
    public void Working_moves_allocate_nothing_across_sound_restarts()
    {
        Build();
        _r.Press(ToolAt);
        WorkFor(150);                           // every path, the sound's restart included, has run
        var before = GC.GetAllocatedBytesForCurrentThread();
        WorkFor(300);
        _r.MoveTo(Outside);
        _r.MoveTo(Inside);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 150 warm-up moves, 300 measured ones and the return to Inside; the move to Outside
        // reports nothing.
        Assert.Equal(451, Messages);
        // The warm-up of 2.5 s gives about three starts, and leaving and coming back gives a stop
        // and a start. Seven or more calls therefore mean that restarts also fell within the
        // measured stretch.
        Assert.True(_r.Sounds.Calls.Count >= 7);
        Assert.Equal(0, allocated);
    }
}
