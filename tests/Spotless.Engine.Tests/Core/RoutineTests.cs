/*
 * Checks when routines resume and what ends them. A Runner's iterator yields waits and notes the
 * frame number after each one, so a test steps the world a known number of frames and reads the
 * exact resumption frames from Resumed. An empty list means that the routine never got past its
 * first wait.
 */
namespace Spotless.Engine.Tests.Core;

public sealed class RoutineTests
{
    private readonly World _world = new();

    private sealed class Runner : Component
    {
        public readonly List<long> Resumed = new();

        /// <summary>
        /// The body runs only as the routine is advanced, and the entry is added after the yield,
        /// so a routine stopped while it waits leaves no entry for that wait.
        /// </summary>
        public IEnumerator<Wait> Waits(Wait wait, int times = 1)
        {
            for (var i = 0; i < times; i++)
            {
                yield return wait;
                Resumed.Add(Time.Frame);
            }
        }
    }

    /// <summary>
    /// Steps once, so the tests start their routines on an object that has already been through a
    /// frame.
    /// </summary>
    private Runner MakeRunner()
    {
        var runner = _world.CreateObject("R").AddComponent<Runner>();
        _world.StepFrames();
        return runner;
    }

    /// <summary>
    /// At 60 frames a second, 0.5 s of game time takes 30 frames, or 60 at half time scale. Real
    /// time ignores the scale and stays at 30. A wait of 0 s still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1f, 30)]
    [InlineData(0.5f, false, 0.5f, 60)]
    [InlineData(0.5f, true, 0.5f, 30)]
    [InlineData(0f, false, 1f, 1)]
    public void Waits_resume_after_their_clock(float seconds, bool realTime, float timeScale, int expectedFrames)
    {
        var runner = MakeRunner();
        _world.Time.TimeScale = timeScale;
        var started = _world.Time.Frame;
        runner.StartRoutine(runner.Waits(realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds)));

        // Five frames more than needed, so a slightly late resumption shows up as a wrong frame
        // number and not as an empty list.
        _world.StepFrames(expectedFrames + 5);

        Assert.Equal(new[] { started + expectedFrames }, runner.Resumed);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        var runner = MakeRunner();
        var other = _world.CreateObject("R2").AddComponent<Runner>();
        _world.StepFrames();
        _world.Time.TimeScale = 0;

        runner.StartRoutine(runner.Waits(Wait.Seconds(0.1f)));
        other.StartRoutine(other.Waits(Wait.RealSeconds(0.1f)));
        _world.StepFrames(60);

        Assert.Empty(runner.Resumed);
        Assert.Single(other.Resumed);
        Assert.Equal(0f, _world.Time.DeltaTime);
        Assert.True(_world.Time.RealDeltaTime > 0);
    }

    [Fact]
    public void Frame_waits_resume_once_per_frame()
    {
        var runner = MakeRunner();
        var from = _world.Time.Frame;
        runner.StartRoutine(runner.Waits(Wait.Frame, times: 3));
        _world.StepFrames(5);
        Assert.Equal(new[] { from + 1, from + 2, from + 3 }, runner.Resumed);
    }

    [Fact]
    public void Stale_handle_cannot_stop_a_later_routine_in_the_same_slot()
    {
        var runner = MakeRunner();
        var first = runner.StartRoutine(runner.Waits(Wait.Frame));
        _world.StepFrames(2); // first ends, its slot is free again
        // 0.2 s is 12 frames, inside the 20 stepped, so each routine adds one entry. Had the old
        // handle stopped this one, the count would be 1.
        var second = runner.StartRoutine(runner.Waits(Wait.Seconds(0.2f)));

        runner.StopRoutine(first);
        _world.StepFrames(20);

        Assert.Equal(2, runner.Resumed.Count);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Routines_end_when_the_object_is_deactivated_or_the_component_destroyed()
    {
        var runner = MakeRunner();
        runner.StartRoutine(runner.Waits(Wait.Frame, times: 100));
        // Off and on with no step between: had the routine only been paused, the three frames
        // would add entries.
        runner.SceneObject.SetActive(false);
        runner.SceneObject.SetActive(true);
        _world.StepFrames(3);
        Assert.Empty(runner.Resumed);

        runner.StartRoutine(runner.Waits(Wait.Frame, times: 100));
        _world.Destroy(runner);
        _world.StepFrames(); // destruction lands at the end of this frame
        // The routine may still resume in the frame that ends with the destruction, so only later
        // entries count.
        runner.Resumed.Clear();
        _world.StepFrames(3);
        Assert.Empty(runner.Resumed);
        Assert.Equal(0, _world.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Stopping_a_routine_from_inside_another_takes_effect_at_once()
    {
        var runner = MakeRunner();
        var victim = runner.StartRoutine(runner.Waits(Wait.Frame, times: 10));
        // The victim is due on the next frame, so a stop that took effect a frame late would leave
        // an entry.
        runner.StartRoutine(Stopper());
        _world.StepFrames(5);
        Assert.Empty(runner.Resumed);

        IEnumerator<Wait> Stopper()
        {
            runner.StopRoutine(victim);
            yield break;
        }
    }
}
