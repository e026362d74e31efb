/*
 * Checks the round trip of a reused copy: Spawn takes a spare from an ObjectTemplate or has one
 * built, Retire gives it back after a delay, and a later Spawn hands out the same object. The
 * journal shows which lifecycle hooks ran, the build counter how often the factory ran, and Spares
 * how many copies lie ready. World time moves only through StepFrames, so a retirement falls due
 * after a known number of frames. Copies destroyed before that, and reservations made on scene
 * load, are covered too.
 */
using System.Numerics;
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public sealed class RetireTests
{
    private readonly World _world = new();
    private readonly Journal _journal = new();
    private int _builds;

    /// <summary>
    /// Each build adds one to _builds, so an unchanged count after a spawn proves that a spare was
    /// used. The scale of 2 and the child Glow let a test check that reuse brings back the
    /// placement and the whole tree.
    /// </summary>
    private ObjectTemplate Template() => new("Spark", () =>
    {
        _builds++;
        var o = new SceneObject("Spark") { Transform = { LocalScale = new Vector3(2, 2, 1) } };
        o.AddComponent(new Recorder { Journal = _journal, Label = "s" });
        new SceneObject("Glow").SetParent(o);
        return o;
    });

    [Fact]
    public void A_retired_copy_leaves_the_world_after_its_time_and_the_next_spawn_takes_it_back_whole()
    {
        var template = Template();
        var tool = _world.CreateObject("Tool");
        // The copy goes under a scaled parent, so the later checks on scale and position show that
        // nothing of that parent stays with it.
        tool.Transform.LocalScale = new Vector3(4, 4, 1);
        var first = _world.Spawn(template, new Vector3(1, 2, 0));
        first.SetParent(tool, keepWorldPosition: true);
        _world.Retire(first, template, 1f);
        _world.StepFrames(30);
        Assert.False(first.IsDestroyed);
        _journal.Clear();

        // 30 + 31 = 61 frames, one more than the 60 that make up the second, which leaves room for
        // rounding in the summed frame times.
        _world.StepFrames(31);
        // Gone for all to see: out of the tree and the lookups, disabled, but not torn down.
        Assert.True(first.IsDestroyed);
        Assert.True(first.GetChild(0).IsDestroyed);
        Assert.Equal(0, tool.ChildCount);
        Assert.Null(first.World);
        Assert.Null(_world.FindComponent<Recorder>());
        Assert.Equal(["s.disable"], _journal.Lines.Where(l => l != "s.frame"));
        Assert.Equal(1, template.Spares);

        _journal.Clear();
        var again = _world.Spawn(template, new Vector3(5, 0, 0));
        Assert.Same(first, again);
        Assert.Equal(1, _builds);
        Assert.False(again.IsDestroyed || again.GetChild(0).IsDestroyed);
        Assert.Equal(new Vector3(2, 2, 1), again.Transform.LocalScale);   // placed as the template places it
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        // Made once: enabled again, with no second create or scene start.
        Assert.Equal(["s.enable"], _journal.Lines);
    }

    [Fact]
    public void A_copy_that_went_with_its_parent_or_was_destroyed_is_not_taken_back()
    {
        var template = Template();
        var tool = _world.CreateObject("Tool");
        var withParent = _world.Spawn(template, tool);
        var destroyed = _world.Spawn(template, Vector3.Zero);
        // Both retirements are due after 30 frames, but the copies are destroyed first. The 60
        // frames then run well past the due time, and the next spawn has to build a third copy.
        _world.Retire(withParent, template, 0.5f);
        _world.Retire(destroyed, template, 0.5f);
        _world.Destroy(tool);
        _world.Destroy(destroyed);
        _world.StepFrames(60);

        Assert.Equal(0, template.Spares);
        Assert.Equal(2, _journal.Lines.Count(l => l == "s.destroy"));
        _world.Spawn(template, Vector3.Zero);
        Assert.Equal(3, _builds);
    }

    [Fact]
    public void Spawning_and_retiring_a_reused_copy_allocates_nothing()
    {
        var template = new ObjectTemplate("Plain", () => new SceneObject("Plain"));
        // Warm-up, so that first-time costs such as building the copy fall outside the
        // measurement. 0.1 s is 6 frames, so the 10 stepped bring the copy back before the next
        // round needs it.
        for (var round = 0; round < 3; round++)
        {
            _world.Retire(_world.Spawn(template, Vector3.Zero), template, 0.1f);
            _world.StepFrames(10);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 50; round++)
        {
            _world.Retire(_world.Spawn(template, Vector3.One), template, 0.1f);
            _world.StepFrames(10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, template.Spares);
    }

    private sealed class Reserver : Component, IPreparesOnLoad
    {
        public ObjectTemplate? Template;
        public int Count;

        public void PrepareOnLoad() => World.ReserveSpawns(Template!, Count);
    }

    [Fact]
    public void A_scenes_reservations_add_up_and_copies_left_from_the_last_load_count_toward_them()
    {
        var template = Template();
        // Two brushes of one scene, reserving for their own strokes.
        _world.Scenes.Register("Level", _ =>
        {
            var root = new SceneObject("Level");
            root.AddComponent(new Reserver { Template = template, Count = 3 });
            root.AddComponent(new Reserver { Template = template, Count = 2 });
            return root;
        });

        _world.Scenes.Load("Level");
        _world.StepFrames(1);
        // 3 + 2 = 5 are claimed and no spares exist yet, so five are built.
        Assert.Equal((5, 5), (template.Spares, _builds));

        // One copy spawned (it goes with the scene), four left over for the next load.
        _world.Spawn(template, Vector3.Zero);
        _world.Scenes.Load("Level");
        _world.StepFrames(1);
        // The spawn left 4 spares, so 5 - 4 = 1 more is built and the builds reach 6.
        Assert.Equal((5, 6), (template.Spares, _builds));

        // Nothing used: the leftovers cover the claims, none is made and the spares do not grow.
        _world.Scenes.Load("Level");
        _world.StepFrames(1);
        Assert.Equal((5, 6), (template.Spares, _builds));
    }
}
