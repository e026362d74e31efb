/*
 * Checks when destruction happens and what it spares, for objects, single components and scene
 * changes. World.Destroy marks its target at once, but detaching and the disable and destroy hooks
 * wait for the end of the frame, so the tests step the world between acting and asserting.
 * Recorder components write their hooks to the shared journal, which is cleared after setup where
 * only later lines matter.
 */
namespace Spotless.Engine.Tests.Core;

public sealed class DestructionTests
{
    private readonly World _world = new();
    private readonly Journal _journal = new();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_so_a_loop_over_children_reaches_them_all()
    {
        var parent = _world.CreateObject("Holes");
        for (var i = 0; i < 4; i++) _world.CreateObject("Hole" + i, parent).AddComponent(new Recorder { Journal = _journal, Label = "h" + i });
        _world.StepFrames();
        _journal.Clear();

        // The children stay in the list until the frame ends, so the index does not skip any. If
        // Destroy removed them at once, this loop would miss every other child.
        for (var i = 0; i < parent.ChildCount; i++) _world.Destroy(parent.GetChild(i));
        Assert.Equal(4, parent.ChildCount);
        Assert.True(parent.GetChild(0).IsDestroyed);

        _world.StepFrames();
        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(4, _journal.Lines.Count(l => l.EndsWith(".destroy")));
        // A further frame must write nothing: a destroyed recorder gets no more frame hooks and no
        // second destroy.
        _journal.Clear();
        _world.StepFrames();
        Assert.Empty(_journal.Lines);
    }

    [Fact]
    public void Delayed_destroy_waits_game_time_and_stands_still_at_time_scale_zero()
    {
        var r = _world.Add<Recorder>("A", _journal, "a");
        _world.Destroy(r.SceneObject, 0.5f);
        // 0.5 s is 30 frames of 1/60 s, so after 29 the object must still be alive.
        _world.StepFrames(29);
        Assert.False(r.SceneObject.IsDestroyed);

        // At scale 0 game time stands still: 120 frames, 2 s of real time, bring the delay no
        // closer.
        _world.Time.TimeScale = 0;
        _world.StepFrames(120);
        Assert.False(r.SceneObject.IsDestroyed);

        _world.Time.TimeScale = 1;
        // One frame is left of the 30; the second allows for rounding in the summed time.
        _world.StepFrames(2);
        Assert.True(r.SceneObject.IsDestroyed);
        Assert.Contains("a.destroy", _journal.Lines);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_siblings()
    {
        var a = _world.Add<Recorder>("A", _journal, "a");
        var other = new Recorder { Journal = _journal, Label = "b" };
        a.SceneObject.AddComponent(other);
        _world.StepFrames();
        _journal.Clear();

        _world.Destroy(a);
        _world.StepFrames();
        Assert.False(a.SceneObject.IsDestroyed);
        Assert.Same(other, a.SceneObject.GetComponent<Recorder>());
        // The destroyed component still gets its frame hook, since the sweep comes after it in the
        // same frame; then only its own disable and destroy follow.
        Assert.Equal(new[] { "a.frame", "b.frame", "a.disable", "a.destroy" }, _journal.Lines);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_load()
    {
        _world.Scenes.Register("Next", w => new SceneObject("Fresh"));
        var kept = _world.CreateObject("Manager");
        _world.KeepAcrossScenes(kept);
        var dropped = _world.CreateObject("Level");

        // True says that the scene is known; the old objects are checked only after the next
        // frame.
        Assert.True(_world.Scenes.Load("Next"));
        _world.StepFrames();

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(_world.Find("Fresh"));
        Assert.Equal("Next", _world.Scenes.Current);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        var lines = new List<string>();
        _world.Log.AddListener((_, text) => lines.Add(text));
        var level = _world.CreateObject("Level");

        // A name that is not registered gives false and a log line instead of an exception, and
        // the level stays.
        Assert.False(_world.Scenes.Load("Mode_9_9"));
        _world.StepFrames();

        Assert.False(level.IsDestroyed);
        Assert.Contains("scene not found: Mode_9_9", lines);
    }
}
