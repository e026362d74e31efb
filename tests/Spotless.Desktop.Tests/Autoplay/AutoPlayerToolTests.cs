using System.Numerics;
using Spotless.Autoplay;
using Spotless.Desktop.Tests.Robustness;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Tests.Autoplay;

/// <summary>The player's strokes on stand-in tools: what the pointer events really did to them.</summary>
[Collection(MemoryCollection.Name)]
public sealed class AutoPlayerToolTests
{
    /// <summary>
    /// Builds a level with one Scrubber and the picture it has to cover. The scrubber is assigned
    /// inside the callback, which must have run by the time the constructor returns, because the
    /// returned tuple copies the reference at that point. A share above 1 asks for more cells than
    /// exist, so the tool never finishes.
    /// </summary>
    private static (ToolLevel Level, Scrubber Scrubber) ScrubLevel(float share, int cellsPerDrag, bool covered = false)
    {
        Scrubber scrubber = null!;
        var level = new ToolLevel(l =>
        {
            var picture = l.Rect("Picture", new Vector2(150, 0), new Vector2(600, 400));
            var tool = l.Rect("Tool_0", new Vector2(-650, -200), new Vector2(160, 160));
            scrubber = tool.AddComponent<Scrubber>();
            scrubber.Picture = picture.GetComponent<UiRect>()!;
            scrubber.Share = share;
            scrubber.CellsPerDrag = cellsPerDrag;
            // A sheet lying over the tool: a finger pressing there would touch the sheet.
            if (covered) l.Rect("Sheet", new Vector2(-650, -200), new Vector2(300, 300));
        });
        return (level, scrubber);
    }

    [Theory]
    [InlineData(0.75f, int.MaxValue, 1, 1)] // one sweep does it
    [InlineData(0.98f, int.MaxValue, 1, 1)] // the rows lie a cell apart, so one sweep reaches nearly every cell
    [InlineData(0.75f, 40, 3, 4)] // a tool that tires after 40 cells needs a stroke for each 40
    public void A_cover_tool_is_scrubbed_over_its_picture_until_done_then_let_go(float share, int cellsPerDrag, int minDrags, int maxDrags)
    {
        var (level, scrubber) = ScrubLevel(share, cellsPerDrag);
        var player = new AutoPlayer(level.World, FixtureTools.Readers);

        level.Play(player, 120, () => scrubber.Done);
        Assert.True(scrubber.Done, $"{scrubber.Cells.Count} of {scrubber.CellCount} cells after {scrubber.Drags} drags");
        Assert.InRange(scrubber.Drags, minDrags, maxDrags);

        // Once done the finger comes off, and the tool is not taken up again.
        level.Play(player, 5);
        Assert.False(level.World.Pointer.IsPressing);
        var drags = scrubber.Drags;
        level.Play(player, 5);
        Assert.Equal(drags, scrubber.Drags);
        Assert.Contains(level.Lines, l => l.Text == "autoplay: dragging Tool_0 over Picture (pass 1) in Mode_0_0");
        Assert.Contains(level.Lines, l => l.Text == "autoplay: Tool_0 done in Mode_0_0");
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_tool_the_finger_cannot_reach_is_not_pressed_and_after_a_minute_the_player_says_where_it_is_stuck()
    {
        var (level, scrubber) = ScrubLevel(0.75f, int.MaxValue, covered: true);
        var player = new AutoPlayer(level.World, FixtureTools.Readers);

        // Stops a second short of the limit, where silence is still required. The next two seconds
        // cross it: 59 + 2 = 61.
        level.Play(player, AutoPlayer.StuckSeconds - 1);
        Assert.Equal(0, scrubber.Drags);
        Assert.DoesNotContain(level.Lines, l => l.Text.StartsWith("autoplay: dragging", StringComparison.Ordinal));
        Assert.DoesNotContain(level.Lines, l => l.Level == LogLevel.Error);

        level.Play(player, 2);
        var error = Assert.Single(level.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("autoplay stuck in scene Mode_0_0: trying to work Tool_0 for 60 s", error.Text);
        // Longer than another full 60 seconds, so a report repeated every minute would appear as a
        // second error.
        level.Play(player, 70);
        Assert.Single(level.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_tool_that_never_finishes_is_scrubbed_again_and_again_and_reported_once_after_a_minute()
    {
        var (level, scrubber) = ScrubLevel(1.5f, int.MaxValue); // more than every cell: never done
        var player = new AutoPlayer(level.World, FixtureTools.Readers);

        level.Play(player, AutoPlayer.StuckSeconds + 30);
        Assert.True(scrubber.Drags >= 3, $"{scrubber.Drags} drags");
        Assert.Contains(level.Lines, l => l.Text == "autoplay: dragging Tool_0 over Picture (pass 3) in Mode_0_0");
        var error = Assert.Single(level.Lines, l => l.Level == LogLevel.Error);
        // Either wording passes, since the test does not fix whether the minute runs out during a
        // stroke or between two.
        Assert.Matches("^autoplay stuck in scene Mode_0_0: (still working|trying to work) Tool_0 for 60 s$", error.Text);
    }

    [Fact]
    public void A_zone_tool_is_held_with_its_working_part_over_the_zone_and_kept_moving_until_its_drag_is_gone()
    {
        Holder holder = null!;
        var level = new ToolLevel(l =>
        {
            var target = l.Rect("Drain", new Vector2(400, 200), new Vector2(120, 120));
            var tool = l.Rect("Tool_0", new Vector2(-500, -250), new Vector2(200, 200));
            // The working end sits well off the tool's middle: the pointer must aim the end, not the tool.
            var tip = l.Rect("Tip", new Vector2(0, 160), new Vector2(40, 40), tool, image: false);
            holder = tool.AddComponent<Holder>();
            holder.Handle = tip.GetComponent<UiRect>()!;
            holder.Target = target.GetComponent<UiRect>()!;
        });
        var player = new AutoPlayer(level.World, FixtureTools.Readers);

        // The holder's removal is the sign that the work is complete, so the wait ends on IsAlive
        // and not on a count of work.
        level.Play(player, 30, () => !holder.IsAlive);
        Assert.False(holder.IsAlive, $"{holder.Work} moments of work");
        level.Play(player, 1);
        Assert.False(level.World.Pointer.IsPressing);
        Assert.Contains(level.Lines, l => l.Text == "autoplay: holding Tool_0 over Drain in Mode_0_0");
    }

    [Fact]
    public void Waiting_for_a_tool_and_working_it_allocate_nothing_frame_by_frame()
    {
        // Waiting: the covered tool is looked at every frame and never pressed.
        var (waiting, _) = ScrubLevel(0.75f, int.MaxValue, covered: true);
        var watcher = new AutoPlayer(waiting.World, FixtureTools.Readers);
        // One second unmeasured, so that what the player allocates once on meeting the level is
        // not counted.
        waiting.Play(watcher, 1);
        Assert.Equal(0, InputBytes(waiting, watcher, 240, () => false));

        // Working: mid-stroke, after the stroke has begun.
        var (level, scrubber) = ScrubLevel(0.98f, int.MaxValue);
        var player = new AutoPlayer(level.World, FixtureTools.Readers);
        level.Play(player, 2, () => level.World.Pointer.IsPressing);
        // Measuring stops if the tool gets done, and the check after it requires the pointer to be
        // still down, so the figure covers a stroke in progress and not its end.
        Assert.Equal(0, InputBytes(level, player, 240, () => scrubber.Done));
        Assert.True(level.World.Pointer.IsPressing);
    }

    /// <summary>
    /// Adds up the bytes allocated inside NextInput alone; the stop condition and the world's step
    /// lie outside the two readings. The counter belongs to the current thread, so work the player
    /// moved to another thread would escape it.
    /// </summary>
    private static long InputBytes(ToolLevel level, AutoPlayer player, int frames, Func<bool> stop)
    {
        long allocated = 0;
        for (var frame = 0; frame < frames && !stop(); frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var input = player.NextInput();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            level.World.Step(in input, 1f / 60f);
        }
        return allocated;
    }
}
