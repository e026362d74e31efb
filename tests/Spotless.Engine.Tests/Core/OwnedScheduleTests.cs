/*
 * Checks in what order a World's scheduler fires delayed calls and timed destroys, and that
 * removing an object takes its own and its children's routines and calls with it. Callers made by
 * Make write to one shared list, so the order across objects can be read from it. Scheduler counts
 * are compared right after a change, and the fired lines once enough frames have been stepped.
 */
namespace Spotless.Engine.Tests.Core;

public sealed class OwnedScheduleTests
{
    private readonly World _world = new();
    private readonly List<string> _fired = new();

    private sealed class Caller : Component
    {
        /// <summary>
        /// Set by Make right after the component is added. A call that fired before that would fail
        /// on null.
        /// </summary>
        public List<string> Fired = null!;
        public readonly List<int> Ticks = new();
        /// <summary>
        /// Read when the clean-up runs, not when the routine starts, so it must hold the current
        /// handle before the owner's routines are ended.
        /// </summary>
        public RoutineHandle Sibling;

        private void Ping() => Fired.Add($"{SceneObject.Name}.Ping");

        private void Pong() => Fired.Add($"{SceneObject.Name}.Pong");

        // Asks for calls that are due at once, from inside a delayed call.
        private void Chain()
        {
            Fired.Add($"{SceneObject.Name}.Chain@{Time.Frame}");
            CallLater(nameof(Pong), 0f);
            CallLater(nameof(Ping), -1f);
        }

        public IEnumerator<Wait> Tick(int id)
        {
            while (true)
            {
                Ticks.Add(id);
                yield return Wait.Frame;
            }
        }

        // Stops its sibling from its own clean-up, while its owner's routines are being ended.
        public IEnumerator<Wait> StopsSiblingWhenEnded()
        {
            // C# runs an iterator's finally on disposal only if the body has already entered the
            // try, so this clean-up depends on the routine having taken its first step.
            try
            {
                while (true) yield return Wait.Frame;
            }
            finally
            {
                StopRoutine(Sibling);
            }
        }
    }

    private Caller Make(string name, SceneObject? parent = null)
    {
        var c = _world.CreateObject(name, parent).AddComponent<Caller>();
        c.Fired = _fired;
        return c;
    }

    [Fact]
    public void Calls_due_together_fire_by_due_time_then_in_the_order_asked_and_cancelled_ones_never()
    {
        var callers = Enumerable.Range(0, 8).Select(i => Make("C" + i)).ToArray();
        _world.StepFrames();
        // A fixed seed gives the same mix on each run of one runtime. Sixty calls share three due
        // times (0.1, 0.2 and 0.3 s), so many tie and the order of asking has to decide.
        var random = new Random(7);
        var expected = new List<(float Due, int Asked, string Line)>();
        for (var asked = 0; asked < 60; asked++)
        {
            var caller = callers[random.Next(callers.Length)];
            var operation = random.Next(2) == 0 ? "Ping" : "Pong";
            var due = 0.1f * random.Next(1, 4);
            // No frame is stepped inside the loop, so the delays count from one moment and can be
            // compared with each other directly.
            caller.CallLater(operation, due);
            expected.Add((due, asked, $"{caller.SceneObject.Name}.{operation}"));
        }
        // Cancelling takes every pending call of that operation of that caller, wherever it sits.
        callers[3].CancelCalls("Ping");
        // Without a name the cancel covers both operations, which is why the expected list loses
        // every line that starts with C5.
        callers[5].CancelCalls();
        expected.RemoveAll(e => e.Line is "C3.Ping" || e.Line.StartsWith("C5.", StringComparison.Ordinal));
        // Counted before any step: cancelled calls leave the pending count at once, not when they
        // would have come due.
        Assert.Equal(expected.Count, _world.Scheduler.PendingCalls);

        // Half a second, well past the longest delay of 0.3 s.
        _world.StepFrames(30);

        Assert.Equal(expected.OrderBy(e => e.Due).ThenBy(e => e.Asked).Select(e => e.Line), _fired);
        Assert.Equal(0, _world.Scheduler.PendingCalls);

        // Asked for from a call as due at once, or already late: they fire in the next frame, by due time.
        _fired.Clear();
        callers[0].CallLater("Chain", 0.1f);
        var frame = _world.Time.Frame;
        _world.StepFrames(10);
        // 0.1 s is six frames. The two calls asked for inside Chain then run with no second Chain
        // line, Ping first because it was due a second earlier.
        Assert.Equal([$"C0.Chain@{frame + 6}", "C0.Ping", "C0.Pong"], _fired);
    }

    [Fact]
    public void Removing_an_object_ends_only_what_it_and_its_children_own()
    {
        var keep = Make("Keep");
        var parent = Make("Parent");
        var child = Make("Child", parent.SceneObject);
        _world.StepFrames();
        keep.StartRoutine(keep.Tick(1));
        keep.CallLater("Ping", 0.5f);
        child.Sibling = child.StartRoutine(child.Tick(2));
        child.StartRoutine(child.StopsSiblingWhenEnded());
        parent.StartRoutine(parent.Tick(3));
        child.CallLater("Ping", 0.5f);
        parent.CallLater("Pong", 0.5f);
        // Four routines: one of Keep, two of Child, one of Parent. Three calls: one of each.
        Assert.Equal((4, 3), (_world.Scheduler.RunningRoutines, _world.Scheduler.PendingCalls));

        // Deactivated, the subtree's routines end; its delayed calls wait on, and go with the objects.
        parent.SceneObject.SetActive(false);
        Assert.Equal((1, 3), (_world.Scheduler.RunningRoutines, _world.Scheduler.PendingCalls));
        parent.SceneObject.SetActive(true);
        // Child's pair is started again so that destroying, like deactivating, meets a clean-up
        // that stops a sibling while the owner's routines are being ended.
        child.Sibling = child.StartRoutine(child.Tick(2));
        child.StartRoutine(child.StopsSiblingWhenEnded());
        _world.Destroy(parent.SceneObject);
        _world.StepFrames();
        Assert.Equal((1, 1), (_world.Scheduler.RunningRoutines, _world.Scheduler.PendingCalls));

        // Dropping the earlier ticks leaves 40 frames to account for: one tick a frame from Keep,
        // none from Child.
        keep.Ticks.Clear();
        child.Ticks.Clear();
        _world.StepFrames(40);
        Assert.Equal(Enumerable.Repeat(1, 40), keep.Ticks);
        Assert.Empty(child.Ticks);
        // The three calls had the same delay, so those of Parent and Child would have fired by now
        // had they outlived their objects.
        Assert.Equal(["Keep.Ping"], _fired);
    }

    [Fact]
    public void Destroys_due_in_one_frame_are_done_in_the_order_asked_whatever_their_due_times()
    {
        var journal = new Journal();
        var objects = new[] { "a", "b", "c" }.Select(l => _world.Add<Recorder>(l, journal, l).SceneObject).ToArray();
        _world.StepFrames();
        // Drops what was recorded while the objects were set up.
        journal.Clear();
        // All three fall due in the seventh frame from now, in the reverse of the order asked.
        _world.Destroy(objects[0], 0.11f);
        _world.Destroy(objects[1], 0.105f);
        _world.Destroy(objects[2], 0.101f);

        _world.StepFrames(6);
        Assert.DoesNotContain("a.destroy", journal.Lines);
        _world.StepFrames();
        Assert.Equal(["a.destroy", "b.destroy", "c.destroy"], journal.Lines.Where(l => l.EndsWith(".destroy", StringComparison.Ordinal)));
    }
}
