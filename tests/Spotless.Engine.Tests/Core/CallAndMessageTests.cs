/*
 * Checks an engine's delayed calls by name and its messages to a scene object's components,
 * against a real World stepped by hand. The private components record what ran, and the tests
 * compare those records, the captured log lines and the thread's allocated bytes with what is
 * expected. Time moves when StepFrames is called, so a delayed call needs steps after it before
 * its effect can be seen, whereas the tests read a message's effect straight after SendMessage.
 */
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so those that measure
/// allocation here share one with their like.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class CallAndMessageTests
{
    private readonly World _world = new();
    private readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the world, the listener and the captured lines
    /// start afresh and no test sees another's log.
    /// </summary>
    public CallAndMessageTests() => _world.Log.AddListener((level, text) => _log.Add((level, text)));

    private sealed class Script : Component
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The frame number goes into the record, so a test can check when the call fired as well
        /// as that it did.
        /// </summary>
        public void Ready_For_Work() => Calls.Add($"ready@{Time.Frame}");

        private void Tool_0(SceneObject obj) => Calls.Add("tool0:" + obj.Name);

        /// <summary>
        /// Its text is what the last test looks for in the log, to tell this failure from the lines
        /// about missing receivers.
        /// </summary>
        private void Boom() => throw new InvalidOperationException("broken step");

        // No message's argument can carry a span: an operation, but no receiver.
        public void Measure(Span<int> into) => Calls.Add("measure");

        // Nor a reference to the sender's variable (a routine's clean-up step has this shape).
        public void Nudge(ref int by) => Calls.Add("nudge");
    }

    private sealed class Listener : Component
    {
        public int Heard;

        private void Ready_For_Work() => Heard++;
    }

    // Met for the first time in the test below, so nothing has bound its operations yet.
    private sealed class FreshReceiver : Component
    {
        public int Pings;
        public SceneObject? Last;

        public void Ping() => Pings++;

        private void Take(SceneObject from) => Last = from;
    }

    // Both met for the first time in the test that uses them.
    private sealed class Humming : Component
    {
        public int Hums;

        private void Hum_Stop() => Hums++;
    }

    /// <summary>
    /// Has an operation of its own, but none under the names sent to it, so a message has to pass
    /// it by.
    /// </summary>
    private sealed class Bystander : Component
    {
        public void Wave() { }
    }

    /// <summary>
    /// Steps the world before returning, so a second call also moves time on for whatever the first
    /// script has pending.
    /// </summary>
    private Script MakeScript()
    {
        var script = _world.CreateObject("Working").AddComponent<Script>();
        _world.StepFrames();
        return script;
    }

    [Fact]
    public void Delayed_call_fires_after_its_game_time_and_never_in_the_frame_that_asked_for_it()
    {
        var script = MakeScript();
        // Read after MakeScript has stepped, since both due frames are counted from here. A frame
        // is a sixtieth of a second: 0.5 s comes due 30 frames on, while a delay of zero still
        // waits for the next frame.
        var from = _world.Time.Frame;
        script.CallLater(nameof(Script.Ready_For_Work), 0.5f);
        script.CallLater(nameof(Script.Ready_For_Work), 0f);
        Assert.True(script.IsCallPending(nameof(Script.Ready_For_Work)));

        // Ten frames more than the longer delay needs, so a call that fired twice or late would
        // show up in the list.
        _world.StepFrames(40);

        Assert.Equal(new[] { $"ready@{from + 1}", $"ready@{from + 30}" }, script.Calls);
        Assert.False(script.IsCallPending());
    }

    [Fact]
    public void Cancelled_calls_and_calls_of_a_destroyed_component_never_fire()
    {
        var script = MakeScript();
        script.CallLater(nameof(Script.Ready_For_Work), 0.1f);
        // Cancelled before the second MakeScript steps the world, so no time passes while the call
        // is pending.
        script.CancelCalls(nameof(Script.Ready_For_Work));
        var doomed = MakeScript();
        doomed.CallLater(nameof(Script.Ready_For_Work), 0.1f);
        _world.Destroy(doomed);

        _world.StepFrames(30);

        Assert.Empty(script.Calls);
        Assert.Empty(doomed.Calls);
    }

    [Fact]
    public void Message_reaches_every_component_with_the_operation_public_or_not_with_or_without_argument()
    {
        var script = MakeScript();
        var listener = script.SceneObject.AddComponent<Listener>();
        var tool = _world.CreateObject("Tool_0");

        // One name, two receivers: the operation is public on Script and private on Listener, and
        // both must hear it.
        script.SceneObject.SendMessage("Ready_For_Work");
        script.SceneObject.SendMessage("Tool_0", tool);

        Assert.Equal(new[] { $"ready@{_world.Time.Frame}", "tool0:Tool_0" }, script.Calls);
        Assert.Equal(1, listener.Heard);
        Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_types_operations_are_bound_when_it_joins_a_world_so_the_first_message_allocates_nothing()
    {
        var target = _world.CreateObject("Fresh");
        var receiver = target.AddComponent<FreshReceiver>();
        // Work that the first frame does for a new component falls here, ahead of the measured
        // stretch.
        _world.StepFrames();

        var before = GC.GetAllocatedBytesForCurrentThread();
        target.SendMessage(nameof(FreshReceiver.Ping));
        target.SendMessage("Take", target);
        // Taken before the assertions, which may allocate themselves and would spoil the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1, target), (receiver.Pings, receiver.Last));
        Assert.Equal(0, allocated);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_message_the_other_components_of_its_object_lack_allocates_nothing_the_first_time()
    {
        var target = _world.CreateObject("Sound");
        // A bystander stands on each side of the receiver, so the message meets a component
        // lacking the operation both before and after it is delivered.
        target.AddComponent<Bystander>();
        var humming = target.AddComponent<Humming>();
        target.AddComponent<Bystander>();
        _world.StepFrames();

        // Another name, already asked of a bystander once, so the measure is of this name alone.
        var other = _world.CreateObject("Other");
        // The listener gives the warm-up message a receiver. Without one an error would be logged,
        // and the empty log expected at the end would fail.
        other.AddComponent<Listener>();
        other.AddComponent<Bystander>();
        other.SendMessage("Ready_For_Work");
        var before = GC.GetAllocatedBytesForCurrentThread();
        target.SendMessage("Hum_Stop");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, humming.Hums);
        Assert.Equal(0, allocated);
        Assert.Empty(_log);
    }

    [Fact]
    public void Message_with_no_receiver_logs_an_error_naming_it_and_a_throwing_receiver_is_logged()
    {
        var script = MakeScript();
        script.SceneObject.SendMessage("Tool_999");
        script.SceneObject.SendMessage("Boom");
        // The name exists on Script, yet the int cannot be handed over as a span, so the outcome
        // has to be the same as for an unknown name.
        script.SceneObject.SendMessage("Measure", 3);
        script.SceneObject.SendMessage("Nudge", 3);
        // Sent after the failures to show that the object still takes messages. Its call is the
        // single entry expected at the end, which also proves that Measure and Nudge did not run.
        script.SceneObject.SendMessage("Ready_For_Work");

        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("Tool_999"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("Measure has no receiver"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("Nudge has no receiver"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("broken step"));
        Assert.Single(script.Calls);
    }
}
