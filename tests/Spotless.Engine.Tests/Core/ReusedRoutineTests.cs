/*
 * Checks a Routine object that is built once and started many times, with its state held in a
 * struct and its progress in numbered stages. Counter supplies the step and the stop method; the
 * tests start and stop it, step the world, and read the lines it recorded. Start takes the first
 * step itself, so after Start and two frames a counter has ticked three times. The stop method
 * runs when a run is ended early, and not when it finishes by itself.
 */
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public sealed class ReusedRoutineTests
{
    private readonly World _world = new();
    private readonly List<string> _log = new();

    public ReusedRoutineTests() => _world.Log.AddListener((_, text) => _log.Add(text));

    /// <summary>
    /// The step gets this by reference, so a tick added in one stage is still there in the next. A
    /// new value passed to Start begins at zero ticks.
    /// </summary>
    private record struct Count(string Label, int Upto)
    {
        public int Ticks;
    }

    // Counts up a frame at a time, holds a game second, then says it is done.
    private sealed class Counter : Component
    {
        public readonly List<string> Steps = new();
        public readonly Routine<Count> Routine;
        /// <summary>
        /// Called after the tick is counted and recorded but before the step returns, so whatever
        /// it does to the routine or its owner happens in the middle of a step.
        /// </summary>
        public Action? DuringStep;
        /// <summary>
        /// Building the step texts allocates, so the allocation test turns them off.
        /// </summary>
        public bool Quiet;

        /// <summary>
        /// The routine and its two delegates are made once per component, which leaves nothing to
        /// create at each start.
        /// </summary>
        public Counter() => Routine = new Routine<Count>(this, Counting, Stopped);

        private const int Ticking = 0, Holding = 1;

        /// <summary>
        /// With Upto 2: the first two calls tick and wait a frame, the third finds the count
        /// reached and waits a second, and the fourth arrives with Holding and ends the run.
        /// </summary>
        private RoutineStep Counting(ref Count c, int stage)
        {
            if (stage == Ticking && c.Ticks < c.Upto)
            {
                c.Ticks++;
                if (!Quiet) Steps.Add($"{c.Label}{c.Ticks}");
                DuringStep?.Invoke();
                return RoutineStep.After(Wait.Frame, Ticking);
            }
            if (stage == Ticking) return RoutineStep.After(Wait.Seconds(1f), Holding);
            if (!Quiet) Steps.Add($"{c.Label} done");
            return RoutineStep.Done;
        }

        /// <summary>
        /// Sees the state as the last step left it, so the recorded number tells how far the run
        /// had come.
        /// </summary>
        private void Stopped(ref Count c)
        {
            if (!Quiet) Steps.Add($"{c.Label} stopped at {c.Ticks}");
        }
    }

    private Counter MakeCounter()
    {
        var counter = _world.CreateObject("Counter").AddComponent<Counter>();
        _world.StepFrames();
        return counter;
    }

    [Fact]
    public void A_run_steps_through_its_stages_and_starting_again_ends_a_run_still_going_then_begins_afresh()
    {
        var counter = MakeCounter();
        // The first tick falls in Start, the second a frame later; the hold begins in the frame
        // after that and takes about 60 more, so 70 are enough.
        var first = counter.Routine.Start(new Count("a", 2));
        _world.StepFrames(70);   // two ticks, the hold, done
        Assert.Equal(["a1", "a2", "a done"], counter.Steps);
        Assert.False(counter.Routine.IsRunning);
        Assert.False(_world.Scheduler.IsRunning(first));

        counter.Steps.Clear();
        counter.Routine.Start(new Count("b", 5));
        _world.StepFrames(2);
        // Ends b before c takes its first step, so b's stop line has to stand ahead of c1 in the
        // record.
        var third = counter.Routine.Start(new Count("c", 1));

        _world.StepFrames(70);
        // b's clean-up ran as c began; c's count starts from its own state, not from b's.
        Assert.Equal(["b1", "b2", "b3", "b stopped at 3", "c1", "c done"], counter.Steps);
        Assert.False(_world.Scheduler.IsRunning(third));
        Assert.Equal(0, _world.Scheduler.RunningRoutines);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate from its own step")]
    [InlineData("destroy from its own step")]
    [InlineData("throw")]
    public void A_run_ended_early_runs_its_stop_step_once_and_steps_no_more(string how)
    {
        var counter = MakeCounter();
        counter.Routine.Start(new Count("a", 100));
        _world.StepFrames(2);
        // Set after three ticks, so the fourth step is the one that gets interrupted. The plain
        // stop case falls to the default and has no action.
        counter.DuringStep = how switch
        {
            "deactivate from its own step" => () => counter.SceneObject.SetActive(false),
            "destroy from its own step" => () => _world.Destroy(counter.SceneObject),
            "throw" => () => throw new InvalidOperationException("broken tick"),
            _ => null,
        };
        if (how == "stop") counter.Routine.Stop();

        // Leaves room for several more ticks, so a run that had gone on would add lines.
        _world.StepFrames(5);

        // Ended from its own step, the step's work up to that point stands; nothing after it runs.
        Assert.Equal(how == "stop" ? ["a1", "a2", "a3", "a stopped at 3"] : ["a1", "a2", "a3", "a4", "a stopped at 4"], counter.Steps);
        Assert.False(counter.Routine.IsRunning);
        Assert.Equal(0, _world.Scheduler.RunningRoutines);
        // A step that throws is logged; the other three ways of ending must not leave that text.
        Assert.Equal(how == "throw", _log.Exists(l => l.Contains("broken tick")));
    }

    [Fact]
    public void Starting_on_an_inactive_owner_or_from_its_own_step_runs_nothing()
    {
        var counter = MakeCounter();
        counter.SceneObject.SetActive(false);
        // The refusal is reported by an unset handle and a log line, not by an exception.
        Assert.False(counter.Routine.Start(new Count("a", 1)).IsSet);
        Assert.False(counter.Routine.IsRunning);
        Assert.Contains(_log, l => l.Contains("routine not started"));

        counter.SceneObject.SetActive(true);
        // Set before b starts, so the restart is tried in b's first step, inside the Start call
        // below.
        counter.DuringStep = () => counter.Routine.Start(new Count("again", 1));
        counter.Routine.Start(new Count("b", 3));
        _world.StepFrames(3);
        // The restart from inside is refused as the step's failure; the run it was in ends cleanly.
        Assert.Equal(["b1", "b stopped at 1"], counter.Steps);
        Assert.Contains(_log, l => l.Contains("cannot start itself again"));
        Assert.Equal(0, _world.Scheduler.RunningRoutines);
    }

    [Fact]
    public void Once_warm_starting_running_and_stopping_allocates_nothing()
    {
        var counter = MakeCounter();
        counter.Quiet = true;
        // Covers two early endings: the first run is replaced while it holds after its third tick,
        // and the second is stopped while it is still ticking.
        void Cycle()
        {
            counter.Routine.Start(new Count("a", 3));
            _world.StepFrames(4);
            counter.Routine.Start(new Count("b", 50));
            _world.StepFrames(2);
            counter.Routine.Stop();
        }

        // Warm-up rounds, so that one-time costs such as buffers growing to size come before the
        // measurement.
        for (var i = 0; i < 20; i++) Cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, _world.Scheduler.RunningRoutines);
    }
}
