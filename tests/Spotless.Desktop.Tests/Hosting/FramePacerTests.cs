/*
 * Drives a FramePacer on a clock that moves only when a test or the pacer's own sleep moves it, so
 * nothing really waits and the timings come out the same on any machine. The time source and the
 * sleep are both delegates over one tick count: a sleep is recorded and then moves time on by the
 * span asked for. A test advances the clock to stand for a frame's work, calls Wait to spend the
 * rest of the frame, and then reads TakeElapsed or the clock to see how much time went by.
 */
using System.Diagnostics;
using Spotless.Desktop.Hosting;
using Spotless.Engine;

namespace Spotless.Desktop.Tests.Hosting;

/// <summary>The window's pacing on a clock of the test's own: rates, exact game time, the waits' wake-ups.</summary>
public class FramePacerTests
{
    private sealed class Clock
    {
        public long Now;
        public readonly List<double> Sleeps = new();

        /// <summary>
        /// The cast drops any part of a tick, so an advance falls short by less than one tick.
        /// </summary>
        public void Advance(double seconds) => Now += (long)(seconds * Stopwatch.Frequency);

        public FramePacer Pacer() => new(() => Now, span =>
        {
            Sleeps.Add(span.TotalSeconds);
            Advance(span.TotalSeconds);
        });
    }

    [Theory]
    [InlineData(true, 0, FramePacer.ActiveRate)]
    [InlineData(true, FramePacer.IdleAfterSeconds - 0.01, FramePacer.ActiveRate)]
    [InlineData(true, FramePacer.IdleAfterSeconds, FramePacer.IdleRate)]
    [InlineData(false, 0, FramePacer.BackgroundRate)]
    [InlineData(false, 100, FramePacer.BackgroundRate)]
    public void The_rate_follows_focus_and_quiet(bool foreground, double quiet, double rate) =>
        Assert.Equal(rate, FramePacer.RateFor(foreground, quiet));

    [Fact]
    public void Every_rate_steps_within_the_worlds_cap_and_goes_down_from_active_to_background()
    {
        // The slowest rate has the longest step, so with the order checked below, the faster rates
        // fit under the cap too.
        Assert.True(1 / FramePacer.BackgroundRate < GameTime.MaxFrameSeconds * 0.9, "a background step would lose game time to the cap");
        Assert.True(FramePacer.ActiveRate > FramePacer.IdleRate && FramePacer.IdleRate > FramePacer.BackgroundRate);
    }

    [Theory]
    [InlineData(FramePacer.ActiveRate, 0.004)]
    [InlineData(FramePacer.IdleRate, 0.004)]
    [InlineData(FramePacer.BackgroundRate, 0.030)]
    public void Steps_keep_the_rate_on_average_and_their_times_add_up_to_the_real_time(double rate, double work)
    {
        var clock = new Clock();
        var pacer = clock.Pacer();
        var start = clock.Now;
        var stepped = 0.0;
        const int Frames = 600;
        // The first reading has nothing to measure from and gives 0; taking it before any work
        // makes the sum begin at the same moment as start.
        Assert.Equal(0f, pacer.TakeElapsed());
        for (var i = 0; i < Frames; i++)
        {
            clock.Advance(work);
            pacer.Wait(rate);
            stepped += pacer.TakeElapsed();
        }
        var real = (clock.Now - start) / (double)Stopwatch.Frequency;
        // The schedule starts at the first wait, after the first frame's work. Whole-millisecond
        // sleeps rounded up: each wake a little late, the schedule not.
        Assert.InRange(real, work + Frames / rate, work + Frames / rate + 0.002);
        Assert.Equal(real, stepped, 3);
        Assert.All(clock.Sleeps, s => Assert.True(s >= 0.001, $"a wait of {s} s spins"));
    }

    [Fact]
    public void A_long_frame_starts_the_schedule_afresh_and_a_raised_rate_takes_effect_at_once()
    {
        var clock = new Clock();
        var pacer = clock.Pacer();
        pacer.Wait(60);
        // Half a second is 30 frames at 60 a second. A pacer that tried to catch up would return
        // from the next wait at once, which the lower bound of a full 1/60 s catches.
        clock.Advance(0.5);
        var before = clock.Now;
        pacer.Wait(60);
        Assert.InRange((clock.Now - before) / (double)Stopwatch.Frequency, 1 / 60.0, 1 / 60.0 + 0.001);

        // This leaves a schedule built on the long background period; the next wait must not last
        // that long. Its lower bound is 0, since the frame may already be due at the higher rate.
        pacer.Wait(FramePacer.BackgroundRate);
        before = clock.Now;
        pacer.Wait(60);
        Assert.InRange((clock.Now - before) / (double)Stopwatch.Frequency, 0, 1 / 60.0 + 0.001);
    }

    [Fact]
    public void A_wait_wakes_for_what_is_due_within_it()
    {
        var clock = new Clock();
        var pacer = clock.Pacer();
        var dueAt = clock.Now + (long)(0.030 * Stopwatch.Frequency);
        var woken = new List<long>();
        // Read afresh at each call from the test's clock, and held at 0 once the due time has
        // passed.
        pacer.SecondsToWake = () => Math.Max(0, (dueAt - clock.Now) / (double)Stopwatch.Frequency);
        pacer.Wake = () =>
        {
            woken.Add(clock.Now);
            // Moving the due time on stops SecondsToWake from staying at 0, so one wait wakes
            // once. The check below takes the same half second off again to get the time that was
            // due.
            dueAt += (long)(0.5 * Stopwatch.Frequency);
        };
        pacer.Wait(FramePacer.BackgroundRate);
        var late = (Assert.Single(woken) - (dueAt - (long)(0.5 * Stopwatch.Frequency))) / (double)Stopwatch.Frequency;
        Assert.InRange(late, 0, 0.001);
    }

    [Fact]
    public void Activity_brings_the_quiet_time_back_to_zero()
    {
        var clock = new Clock();
        var pacer = clock.Pacer();
        clock.Advance(5);
        Assert.Equal(5, pacer.QuietSeconds, 6);
        pacer.NoteActivity();
        Assert.Equal(0, pacer.QuietSeconds, 6);
    }
}
