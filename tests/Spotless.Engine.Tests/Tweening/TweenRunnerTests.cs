/*
 * Steps the tween runner of a World frame by frame and reads back transforms, image values and
 * handles. Each test builds its own TweenWorld, starts tweens through World.Tweens, advances with
 * Step and then asserts. A frame is 1/16 s, so 0.25 s is 4 frames and 0.5 s is 8; the expected
 * values follow from that. Midway positions go through the tolerance in Near, while landings are
 * mostly compared exactly, since a finished tween must leave its very target.
 */
using System.Numerics;
using Spotless.Engine.Tests.Support;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.Tweening;

/// <summary>
/// Needed for the byte count in Steady_state_updates_allocate_nothing; the attribute works on a
/// whole class, so the other tests here run under it too.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TweenRunnerTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Move_runs_in_game_time_and_lands_exactly_then_calls_back()
    {
        var t = new TweenWorld();
        var calls = 0;
        var move = t.World.Tweens.Move(t.Object, new Vector3(8f, -4f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() => calls++);

        t.Step(4);
        // Four of eight frames under a linear ease is half way: 0.5 * (8, -4, 0) = (4, -2, 0).
        Near(new Vector3(4f, -2f, 0f), t.Object.Transform.Position);
        Assert.True(move.IsRunning);

        t.Step(4);
        Assert.Equal(new Vector3(8f, -4f, 0f), t.Object.Transform.Position);
        Assert.False(move.IsRunning);
        Assert.Equal(1, calls);

        t.Step(4);
        Assert.Equal(1, calls);
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void Move_targets_the_world_position_under_a_moved_parent()
    {
        var t = new TweenWorld();
        var parent = t.World.CreateObject("P");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = t.World.CreateObject("C", parent);

        t.World.Tweens.Move(child, new Vector3(10f, 10f, 0f), 0.25f);
        t.Step(4);

        Near(new Vector3(10f, 10f, 0f), child.Transform.Position);
        // The world target seen through the parent: (10 - 100) / 2 = -45 and (10 - 0) / 2 = 5.
        Near(new Vector3(-45f, 5f, 0f), child.Transform.LocalPosition);
    }

    [Fact]
    public void Start_value_is_taken_when_the_delay_ends()
    {
        var t = new TweenWorld();
        var move = t.World.Tweens.Move(t.Object, new Vector3(20f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);

        t.Step(2);
        Assert.Equal(Vector3.Zero, t.Object.Transform.Position);
        // Moved by someone else while the tween still waits: the tween starts from here.
        t.Object.Transform.Position = new Vector3(10f, 0f, 0f);
        // Uses up the last 2 of the 4 delay frames and leaves no time for the move itself, so the
        // object stays at 10. Half way is then 15, which a start value of 0 would not give.
        t.Step(2);
        Near(new Vector3(10f, 0f, 0f), t.Object.Transform.Position);
        t.Step(4);
        Near(new Vector3(15f, 0f, 0f), t.Object.Transform.Position);
        t.Step(4);
        Assert.Equal(new Vector3(20f, 0f, 0f), t.Object.Transform.Position);
        Assert.False(move.IsRunning);
        // A delay set after the tween has started changes nothing.
        var late = t.World.Tweens.Move(t.Object, Vector3.Zero, 0.25f);
        t.Step();
        late.SetDelay(10f);
        // With the frame before, these 4 cover the 0.25 s move; a 10 s delay taking effect would
        // leave the object short of zero.
        t.Step(4);
        Assert.Equal(Vector3.Zero, t.Object.Transform.Position);
    }

    [Fact]
    public void Scale_alpha_and_fill_use_the_default_ease()
    {
        var t = new TweenWorld();
        var image = t.Object.AddComponent<FakeImage>();
        t.World.Tweens.Scale(t.Object, new Vector3(3f, 3f, 1f), 0.5f);
        t.World.Tweens.Alpha(image, 0f, 0.5f);
        t.World.Tweens.Fill(image, 0.8f, 0.5f);

        // Half the time in, out-quad is at 0.75 of the way.
        t.Step(4);
        // Scale goes from 1 to 3, so 1 + 2 * 0.75 = 2.5; alpha is 1 - 0.75 = 0.25 and fill 0.8 *
        // 0.75 = 0.6.
        Near(new Vector3(2.5f, 2.5f, 1f), t.Object.Transform.LocalScale);
        Assert.Equal(0.25f, image.Alpha, 5);
        Assert.Equal(0.6f, image.FillAmount, 5);

        t.Step(4);
        Assert.Equal(new Vector3(3f, 3f, 1f), t.Object.Transform.LocalScale);
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(0.8f, image.FillAmount);
    }

    [Fact]
    public void Zero_duration_lands_at_the_next_update_even_after_a_delay()
    {
        var t = new TweenWorld();
        var image = t.Object.AddComponent<FakeImage>();
        var landed = 0;
        t.World.Tweens.Alpha(image, 0.2f, 0f).OnComplete(() => landed++);
        var delayed = t.World.Tweens.Fill(image, 1f, 0f).SetDelay(0.125f);
        Assert.Equal(1f, image.Alpha);

        t.Step();
        Assert.Equal(0.2f, image.Alpha);
        Assert.Equal(1, landed);
        Assert.Equal(0f, image.FillAmount);
        Assert.True(delayed.IsRunning);
        // Two frames of 1/16 s make up the delay.
        t.Step();
        Assert.Equal(1f, image.FillAmount);
        Assert.False(delayed.IsRunning);
    }

    [Fact]
    public void Zero_duration_started_during_a_frame_lands_in_that_frames_update()
    {
        var t = new TweenWorld();
        var starter = t.Object.AddComponent<StartsTweenInFrame>();
        // One step is enough only because OnFrame runs before the tween update within the same
        // World.Step.
        t.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), t.Object.Transform.Position);
        Assert.True(starter.Fired);
    }

    private sealed class StartsTweenInFrame : Component
    {
        public bool Fired;

        protected internal override void OnFrame()
        {
            if (Fired) return;
            Fired = true;
            World.Tweens.Move(SceneObject, new Vector3(1f, 2f, 3f), 0f);
        }
    }

    /// <summary>
    /// The turn takes 16 frames, checked after 4, 8 and 16. From 350 to 10 the short way is +20,
    /// giving 355 and 360, which is 0; from 10 to 350 the long way is +340, giving 95 and 180. A
    /// target of 720 means two full turns the long way and no turn the short way.
    /// </summary>
    [Theory]
    // start, target, shortest way, angle a quarter of the way, angle half way
    [InlineData(350f, 10f, true, 355f, 0f)]
    [InlineData(10f, 350f, true, 5f, 0f)]
    [InlineData(10f, 350f, false, 95f, 180f)]
    [InlineData(0f, 270f, true, -22.5f, -45f)]
    [InlineData(0f, 270f, false, 67.5f, 135f)]
    [InlineData(0f, 720f, false, 180f, 0f)]
    [InlineData(0f, 720f, true, 0f, 0f)]
    public void Rotation_about_z_goes_the_short_way_only_when_asked(float start, float target, bool shortest, float quarter, float half)
    {
        var t = new TweenWorld();
        t.Object.Transform.LocalAngleZ = start;
        var turn = t.World.Tweens.RotateLocal(t.Object, new Vector3(0f, 0f, target), 1f, shortest).SetEase(Ease.Linear);

        t.Step(4);
        AssertAngle(quarter, t.Object.Transform.LocalAngleZ);
        t.Step(4);
        AssertAngle(half, t.Object.Transform.LocalAngleZ);
        t.Step(8);
        AssertAngle(target, t.Object.Transform.LocalAngleZ);
        Assert.False(turn.IsRunning);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Angles a full turn apart count as equal. The remainder is folded into -180 to 180:
        // 359.995 against 0 becomes -0.005, and -5 against 355 becomes 0.
        var diff = (actual - expected) % 360f;
        if (diff > 180f) diff -= 360f;
        else if (diff < -180f) diff += 360f;
        Assert.True(MathF.Abs(diff) < 0.01f, $"expected {expected} deg, got {actual} deg");
    }

    [Fact]
    public void Rotation_with_a_tilt_lands_on_the_euler_target()
    {
        var t = new TweenWorld();
        t.World.Tweens.RotateLocal(t.Object, new Vector3(90f, 0f, 90f), 0.25f);
        t.Step(4);
        // Turned about z first (x onto y), then about x (y onto z).
        var p = Vector3.Transform(Vector3.UnitX, t.Object.Transform.LocalRotation);
        // The turn about z takes UnitX to UnitY, and the one about x takes that to UnitZ; in the
        // other order it would end at UnitY.
        Near(new Vector3(0f, 0f, 1f), p);
    }

    [Fact]
    public void Destroyed_targets_end_silently()
    {
        var t = new TweenWorld();
        var other = t.World.CreateObject("B");
        var image = other.AddComponent<FakeImage>();
        var calls = 0;
        var move = t.World.Tweens.Move(t.Object, new Vector3(10f, 0f, 0f), 0.5f).OnComplete(() => calls++);
        var fade = t.World.Tweens.Alpha(image, 0f, 0f).OnComplete(() => calls++);

        // Destroyed before the first update, in which the zero-length fade would have landed;
        // alpha still at 1 shows that nothing was written.
        t.World.Destroy(image);
        t.Step(2);
        Assert.False(fade.IsRunning);
        Assert.Equal(1f, image.Alpha);

        // Here the tween is already 2 frames into its 8, so one under way must also end without
        // its callback and leave the count.
        t.World.Destroy(t.Object);
        t.Step(8);
        Assert.False(move.IsRunning);
        Assert.Equal(0, calls);
        Assert.Equal(0, t.World.Tweens.Count);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Time_scale_zero_freezes_running_tweens_and_delays()
    {
        var t = new TweenWorld();
        var move = t.World.Tweens.Move(t.Object, new Vector3(8f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        var image = t.Object.AddComponent<FakeImage>();
        var fade = t.World.Tweens.Alpha(image, 0f, 0.25f).SetDelay(0.125f);
        // The move is now at 8 * 2/8 = 2 and the fade's delay is just used up, so time leaking
        // through the frozen frames would show in both.
        t.Step(2);
        t.World.Time.TimeScale = 0f;

        t.Step(50);
        Near(new Vector3(2f, 0f, 0f), t.Object.Transform.Position);
        Assert.Equal(1f, image.Alpha);
        Assert.True(move.IsRunning && fade.IsRunning);

        t.World.Time.TimeScale = 1f;
        t.Step(2);
        Near(new Vector3(4f, 0f, 0f), t.Object.Transform.Position);
        Assert.True(image.Alpha < 1f);
    }

    [Fact]
    public void Tweens_started_by_a_callback_begin_on_the_next_update()
    {
        var t = new TweenWorld();
        var second = TweenHandle.None;
        // The callback starts a tween while the runner is updating. Were it stepped in that same
        // update, callbacks that keep starting zero-length tweens could hold the update up without
        // end.
        t.World.Tweens.Move(t.Object, new Vector3(1f, 0f, 0f), 0f)
            .OnComplete(() => second = t.World.Tweens.Move(t.Object, new Vector3(2f, 0f, 0f), 0f));

        t.Step();
        Assert.Equal(new Vector3(1f, 0f, 0f), t.Object.Transform.Position);
        Assert.True(second.IsRunning);
        t.Step();
        Assert.Equal(new Vector3(2f, 0f, 0f), t.Object.Transform.Position);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_callback_may_cancel_a_tween_that_has_not_stepped_yet()
    {
        var t = new TweenWorld();
        var other = t.World.CreateObject("B");
        var later = TweenHandle.None;
        // The lambda captures the variable, not its value, so it sees the handle assigned on the
        // next line by the time Step runs it.
        t.World.Tweens.Move(t.Object, Vector3.One, 0f).OnComplete(() => later.Cancel());
        later = t.World.Tweens.Move(other, new Vector3(5f, 0f, 0f), 0f).OnComplete(() => Assert.Fail("cancelled tween called back"));

        // Tweens step in the order they were started, so the first one's callback cancels the
        // second within the same update, before its turn comes.
        t.Step(2);
        Assert.Equal(Vector3.Zero, other.Transform.Position);
        Assert.False(later.IsRunning);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_others_carry_on()
    {
        var t = new TweenWorld();
        var other = t.World.CreateObject("B");
        var reached = false;
        t.World.Tweens.Move(t.Object, Vector3.One, 0f).OnComplete(() => throw new InvalidOperationException("boom"));
        t.World.Tweens.Move(other, Vector3.One, 0f).OnComplete(() => reached = true);
        var running = t.World.Tweens.Move(other, new Vector3(4f, 0f, 0f), 0.25f).SetEase(Ease.Linear);

        // The exception must not leave the runner: the next callback of this update still runs,
        // and the message ends up in the error log.
        t.Step();
        Assert.True(reached);
        Assert.Contains(t.Errors, e => e.Contains("boom"));
        t.Step(4);
        Assert.Equal(new Vector3(4f, 0f, 0f), other.Transform.Position);
        Assert.False(running.IsRunning);
    }

    [Fact]
    public void Stale_handle_cannot_touch_the_tween_in_its_reused_slot()
    {
        var t = new TweenWorld();
        var first = t.World.Tweens.Move(t.Object, Vector3.One, 0f);
        t.Step();
        var second = t.World.Tweens.Move(t.Object, new Vector3(8f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        // The checks below prove something only if the slot really is reused, so that is settled
        // first.
        Assert.Equal(first.Slot, second.Slot);

        first.Cancel();
        first.SetEase(Ease.InBack).SetDelay(5f).OnComplete(() => Assert.Fail("stale callback"));
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        t.Step(4);
        // The first move left the object at (1, 1, 1), so half way to (8, 0, 0) is (4.5, 0.5,
        // 0.5). The InBack ease or the 5 s delay reaching this tween would give another position.
        Near(new Vector3(4.5f, 0.5f, 0.5f), t.Object.Transform.Position);
        t.Step(4);
        Assert.Equal(new Vector3(8f, 0f, 0f), t.Object.Transform.Position);

        // Cancelled tweens free their slot too, and their handle stays dead.
        var third = t.World.Tweens.Scale(t.Object, Vector3.Zero, 1f);
        third.Cancel();
        t.Step();
        var fourth = t.World.Tweens.Scale(t.Object, new Vector3(2f, 2f, 2f), 0f);
        Assert.Equal(third.Slot, fourth.Slot);
        third.Cancel();
        t.Step();
        Assert.Equal(new Vector3(2f, 2f, 2f), t.Object.Transform.LocalScale);
        Assert.False(default(TweenHandle).IsRunning);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Tweens_on_one_property_run_side_by_side_the_later_writing_last()
    {
        var t = new TweenWorld();
        var early = t.World.Tweens.Move(t.Object, new Vector3(16f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var late = t.World.Tweens.Move(t.Object, new Vector3(-8f, 0f, 0f), 0.5f).SetEase(Ease.Linear);

        // Both take their start value in the same update, the later one after the earlier
        // one's first write (16 * 1/16 = 1), so the late path runs from 1 to -8.
        t.Step(4);
        // 1 + (-8 - 1) * 0.5 = -3.5; the early tween wrote 4 in the same update and was
        // overwritten.
        Near(new Vector3(-3.5f, 0f, 0f), t.Object.Transform.Position);
        Assert.True(early.IsRunning && late.IsRunning);
        t.Step(4);
        Assert.Equal(new Vector3(-8f, 0f, 0f), t.Object.Transform.Position);
        // The early tween carries on along its own path, from 0.
        t.Step(4);
        Near(new Vector3(12f, 0f, 0f), t.Object.Transform.Position);
    }

    [Fact]
    public void Steady_state_updates_allocate_nothing()
    {
        var t = new TweenWorld();
        var loops = new List<PingPong>();
        for (var i = 0; i < 200; i++)
        {
            var o = t.World.CreateObject("T" + i);
            if (i % 2 == 0) t.World.Tweens.Scale(o, new Vector3(2f, 2f, 1f), 1000f);
            else loops.Add(new PingPong(t.World, o));
        }
        // Warm-up: growing buffers and first-time work should be over before the count begins. The
        // 100 long scales keep stepping, while the 100 moves also finish and restart.
        t.Step(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(500);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(200, t.World.Tweens.Count);
        // A lap takes 4 frames, so the warm-up gives only about 25 laps; more than 50 shows that
        // restarts went on during the measured frames.
        Assert.All(loops, l => Assert.True(l.Laps > 50));
    }

    /// <summary>Restarts its move from its completion callback, with the delegate made once.</summary>
    private sealed class PingPong
    {
        private readonly World _world;
        private readonly SceneObject _target;
        private readonly Action _next;
        private bool _out;

        public PingPong(World world, SceneObject target)
        {
            _world = world;
            _target = target;
            // Passing the method itself at each restart would allocate a new delegate per lap and
            // break the zero count. It must be set before Next, which hands it on.
            _next = Next;
            Next();
        }

        public int Laps { get; private set; }

        private void Next()
        {
            Laps++;
            _out = !_out;
            // Registers the replacement in the same update that ends the old move, which keeps the
            // count at 200 between steps.
            _world.Tweens.Move(_target, _out ? Vector3.UnitX : Vector3.Zero, 0.25f).SetEase(Ease.OutBack).OnComplete(_next);
        }
    }
}
