/*
 * Checks the order in which the world calls a component's hooks, from creation to destruction, and
 * how activity and parenting affect objects. Create and enable run as soon as a component joins an
 * active object; start waits for the next frame and comes before that frame's first frame hook.
 * Recorder and PhaseProbe write a line for each hook, and the tests compare the whole journal, so
 * an extra, missing or misplaced call fails. Each test steps the world itself to move from one
 * phase to the next.
 */
using System.Numerics;

namespace Spotless.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private readonly World _world = new();
    private readonly Journal _journal = new();

    [Fact]
    public void Steps_run_in_order_and_scene_start_comes_before_the_first_frame()
    {
        var r = _world.Add<Recorder>("A", _journal, "a");
        Assert.Equal(new[] { "a.create", "a.enable" }, _journal.Lines);

        _world.StepFrames(2);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.frame", "a.frame" }, _journal.Lines);

        _journal.Clear();
        // Switching off and on runs disable and enable at once, but no second start: that comes
        // once in a component's life.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        _world.StepFrames();
        _world.Destroy(r.SceneObject);
        // Destroy has been called already, yet the journal has no trace of it until the next step.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame" }, _journal.Lines);
        _world.StepFrames();
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame", "a.frame", "a.disable", "a.destroy" }, _journal.Lines);
    }

    private sealed class Spawner : Recorder
    {
        protected internal override void OnFrame()
        {
            base.OnFrame();
            // Spawns in the middle of frame 2, while the world is going through its frame hooks.
            // The new recorder is created and enabled there and then, but gets no frame hook
            // before frame 3.
            if (Time.Frame != 2) return;
            var child = World.CreateObject("late");
            child.AddComponent(new Recorder { Journal = Journal, Label = "late" });
        }
    }

    [Fact]
    public void Component_created_during_a_frame_starts_on_the_next_frame()
    {
        _world.Add<Spawner>("S", _journal, "s");
        _world.StepFrames(3);
        // In frame 3 late.start comes before s.frame: all waiting starts run before any frame
        // hook, even that of an older component.
        Assert.Equal(
            new[] { "s.create", "s.enable", "s.start", "s.frame", "s.frame", "late.create", "late.enable", "late.start", "s.frame", "late.frame" },
            _journal.Lines);
    }

    [Fact]
    public void Inactive_object_gets_created_only_when_first_activated()
    {
        var o = new SceneObject("Hidden");
        // Switched off before it joins the world, so that joining finds it inactive and runs no
        // hook, not even create.
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = _journal, Label = "h" });
        _world.AddRootAndAttach(o);
        _world.StepFrames(2);
        Assert.Empty(_journal.Lines);

        o.SetActive(true);
        _world.StepFrames();
        Assert.Equal(new[] { "h.create", "h.enable", "h.start", "h.frame" }, _journal.Lines);
    }

    /// <summary>Writes which phase of the frame each of its hooks ran in.</summary>
    private sealed class PhaseProbe : Component
    {
        public readonly Journal Journal = new();

        protected internal override void OnSceneStart()
        {
            Journal.Add("start");
            StartRoutine(Routine());
            // A delay of 0 asked for in frame 1 fires in frame 2, after the routines.
            CallLater(nameof(Delayed), 0f);
        }

        protected internal override void OnFrame()
        {
            Journal.Add("frame");
            // Destroys its own object during the frame hook of frame 2; the routine and the
            // delayed call of that frame must still run before the sweep.
            if (Time.Frame == 2) World.Destroy(SceneObject);
        }

        private IEnumerator<Wait> Routine()
        {
            while (true)
            {
                // Waits before the first line is written, so the routine, started in frame 1,
                // writes first in frame 2.
                yield return Wait.Frame;
                Journal.Add("routine");
            }
        }

        private void Delayed() => Journal.Add("call");

        protected internal override void OnDestroy() => Journal.Add("destroy");
    }

    [Fact]
    public void One_frame_runs_start_then_frame_then_routines_then_calls_then_destruction()
    {
        var o = _world.CreateObject("P");
        var probe = o.AddComponent<PhaseProbe>();
        // The third frame adds nothing, which shows that the endless routine ended with its
        // object.
        _world.StepFrames(3);
        Assert.Equal(new[] { "start", "frame", "frame", "routine", "call", "destroy" }, probe.Journal.Lines);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_only_when_asked()
    {
        var parent = _world.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = _world.CreateObject("A");
        a.Transform.Position = new Vector3(4, 2, 0);
        var b = _world.CreateObject("B");
        b.Transform.Position = new Vector3(4, 2, 0);

        // Keeping the world position means solving for the local one: (4 - 10) / 2 = -3 and 2 / 2
        // = 1.
        a.SetParent(parent, keepWorldPosition: true);
        // Here the local position stays (4, 2, 0) and the parent moves the object: 10 + 4 * 2 = 18
        // and 2 * 2 = 4.
        b.SetParent(parent, keepWorldPosition: false);

        Assert.Equal(new Vector3(4, 2, 0), a.Transform.Position);
        Assert.Equal(new Vector3(-3, 1, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 2, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector3(18, 4, 0), b.Transform.Position);
        Assert.Equal(new[] { 0, 1 }, new[] { a.SiblingIndex, b.SiblingIndex });
        // Setting the index moves b ahead of a among the parent's children.
        b.SiblingIndex = 0;
        Assert.Same(b, parent.GetChild(0));
    }

    [Fact]
    public void Find_sees_only_active_objects_and_find_component_only_live_ones()
    {
        var root = _world.CreateObject("Root");
        var hidden = _world.CreateObject("Target", root);
        hidden.AddComponent<PhaseProbe>();
        hidden.SetActive(false);
        // Has the same name as the hidden object, so Find must pass over the inactive one and go
        // on to this.
        var shown = _world.CreateObject("Target", _world.CreateObject("Other"));

        Assert.Same(shown, _world.Find("Target"));
        Assert.Null(_world.FindComponent<PhaseProbe>());
        hidden.SetActive(true);
        // Once both are active the first one made, under Root, is found.
        Assert.Same(hidden, _world.Find("Target"));
        Assert.NotNull(_world.FindComponent<PhaseProbe>());
    }
}
