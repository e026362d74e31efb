/*
 * Runs a ParticleManager in a FlowFixture world and checks how named effects are created, placed,
 * kept and removed. Manager registers templates under names, and Spot supplies the object at whose
 * position an effect is played. An effect played with true as the third argument is not listed in
 * activeParticles and goes after its delay; one played with false stays listed under its name
 * until it is replayed or stopped. Warnings gather in _f.Problems for the length of a test, so the
 * exact-list checks also prove that earlier calls logged nothing.
 */
using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.Particles;
using Spotless.Game.Effects;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Effects;

public sealed class ParticleManagerTests : IDisposable
{
    private readonly FlowFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// The factory makes a new object per call, named after the template so that World.Find can
    /// tell which entry was used. Looping keeps the emission from ending by itself, so a system
    /// that no longer emits was stopped by the manager.
    /// </summary>
    private static ObjectTemplate Effect(string rootName, bool withParticles = true) =>
        new(rootName, () =>
        {
            var o = new SceneObject(rootName);
            if (withParticles) o.AddComponent(new ParticleSystem { Looping = true, Sprite = null });
            return o;
        });

    /// <summary>
    /// The list is filled before the object joins the world, and one frame runs before the manager
    /// is handed back. Entries keep their order and may repeat a name, which the test of duplicate
    /// names relies on.
    /// </summary>
    private ParticleManager Manager(params (string Name, ObjectTemplate Template)[] entries)
    {
        var o = new SceneObject("Particles");
        var manager = (ParticleManager)o.AddComponent(new ParticleManager
        {
            particleList = entries.Select(e => new NamedParticle { name = e.Name, prefab = e.Template }).ToList(),
        });
        _f.World.AddRootAndAttach(o);
        _f.Host.StepFrame();
        return manager;
    }

    private SceneObject Spot(Vector3 at, float angle = 0f)
    {
        var o = _f.World.CreateObject("Spot");
        o.Transform.Position = at;
        o.Transform.LocalAngleZ = angle;
        return o;
    }

    [Fact]
    public void An_unknown_name_warns_and_creates_nothing_and_the_first_entry_of_a_name_wins()
    {
        var manager = Manager(("Task_Complete", Effect("First")), ("Task_Complete", Effect("Second")));
        var roots = _f.World.Roots.Count;

        manager.PlayParticle("Confetti", Spot(Vector3.Zero), true, 2f, null);
        Assert.Equal(["Particle not found: Confetti"], _f.Problems);
        Assert.Equal(roots + 1, _f.World.Roots.Count); // only the spot

        manager.PlayParticle("Task_Complete", Spot(Vector3.Zero), true, 2f, null);
        Assert.NotNull(_f.World.Find("First"));
        Assert.Null(_f.World.Find("Second"));
    }

    [Fact]
    public void With_motion_reduced_an_effect_with_a_calm_stand_in_plays_the_stand_in_and_the_others_play_as_ever()
    {
        // Built by hand because the tuples taken by Manager carry no calm name.
        var o = new SceneObject("Particles");
        var manager = (ParticleManager)o.AddComponent(new ParticleManager
        {
            particleList =
            [
                new NamedParticle { name = "Achievement", prefab = Effect("Stars"), calm = "Task_Complete" },
                new NamedParticle { name = "Task_Complete", prefab = Effect("Sparkles") },
            ],
        });
        _f.World.AddRootAndAttach(o);
        _f.Host.StepFrame();

        manager.PlayParticle("Achievement", Spot(Vector3.Zero), true, 2f, null);
        Assert.NotNull(_f.World.Find("Stars"));
        // Outlasts the 2 second delay, so the first Stars object is gone; otherwise the later
        // check that no Stars exist would find this one.
        _f.Host.StepSeconds(2.5);

        Spotless.Game.Settings.GameSettings.SetReduceMotion(_f.World, true);
        manager.PlayParticle("Achievement", Spot(Vector3.Zero), true, 2f, null);
        Assert.Null(_f.World.Find("Stars"));
        Assert.NotNull(_f.World.Find("Sparkles"));
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void A_played_effect_starts_unrotated_at_the_place_and_goes_after_its_delay()
    {
        var manager = Manager(("Task_Complete", Effect("Sparkles")));

        // The spot is turned by 40 degrees so that the identity rotation below shows the place's
        // angle is not taken over.
        manager.PlayParticle("Task_Complete", Spot(new Vector3(2, 3, 0), angle: 40f), true, 2f, null);

        var effect = _f.World.Find("Sparkles")!;
        Assert.Null(effect.Parent);
        Assert.Equal(new Vector3(2, 3, 0), effect.Transform.Position);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        Assert.True(effect.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.Empty(manager.activeParticles);

        // 1.9 and then 2.1 seconds in total bracket the 2 second delay from both sides.
        _f.Host.StepSeconds(1.9);
        Assert.False(effect.IsDestroyed);
        _f.Host.StepSeconds(0.2);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void A_pickup_effect_travels_with_its_parent_and_a_template_without_particles_still_comes_and_goes()
    {
        var manager = Manager(("Pickup", Effect("Bubbles", withParticles: false)));
        var tool = Spot(new Vector3(1, 1, 0));

        // The tool is passed both as the place and as the parent, so the effect becomes its child
        // and follows when it moves.
        manager.PlayParticle("Pickup", tool, true, 2f, tool);
        var effect = tool.GetChild(0);
        Assert.Equal("Bubbles", effect.Name);
        tool.Transform.Position = new Vector3(4, -1, 0);
        _f.Host.StepFrame();

        Assert.Equal(new Vector3(4, -1, 0), effect.Transform.Position);
        _f.Host.StepSeconds(2.1);
        Assert.True(effect.IsDestroyed);
        Assert.Empty(_f.Problems);
    }

    [Fact]
    public void Replaying_a_kept_effect_destroys_the_older_and_StopAndDestroy_stops_then_removes()
    {
        var manager = Manager(("Soap", Effect("Foam")));

        manager.PlayParticle("Soap", Spot(Vector3.Zero), false, 0f, null);
        var first = manager.activeParticles["Soap"];
        manager.PlayParticle("Soap", Spot(Vector3.One), false, 0f, null);
        var second = manager.activeParticles["Soap"];
        _f.Host.StepFrame();

        // Both plays used the name Soap, which has room for one entry: the second play takes it
        // over and the first object is destroyed by the time a frame has run.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Single(manager.activeParticles);

        // Emission ends and the name leaves activeParticles at once, but the object stays for the
        // given second: still there at 0.9, gone at 1.1.
        manager.StopAndDestroy("Soap", 1f);
        Assert.False(second.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.Empty(manager.activeParticles);
        _f.Host.StepSeconds(0.9);
        Assert.False(second.IsDestroyed);
        _f.Host.StepSeconds(0.2);
        Assert.True(second.IsDestroyed);

        // The name was already released by the first stop, so this one finds nothing and warns
        // instead of throwing.
        manager.StopAndDestroy("Soap", 1f);
        Assert.Equal(["No active particle found with name: Soap"], _f.Problems);
    }

    [Fact]
    public void A_kept_effect_that_went_with_its_parent_is_coped_with_by_replay_and_stop()
    {
        var manager = Manager(("Iron", Effect("Steam")));
        var tool = Spot(Vector3.Zero);

        manager.PlayParticle("Iron", tool, false, 0f, tool);
        // Destroying the tool takes the child effect with it without the manager being told. The
        // stop that follows must neither warn nor fail on the dead object, and of the two plays
        // after it the second replaces a living effect, so the entry left must be alive.
        _f.World.Destroy(tool);
        _f.Host.StepFrame();
        manager.StopAndDestroy("Iron", 0f);
        manager.PlayParticle("Iron", Spot(Vector3.Zero), false, 0f, null);
        manager.PlayParticle("Iron", Spot(Vector3.Zero), false, 0f, null);
        _f.Host.StepFrame();

        Assert.Empty(_f.Problems);
        Assert.False(manager.activeParticles["Iron"].IsDestroyed);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_effects_keep_coming_from_the_first()
    {
        var first = Manager(("Achievement", Effect("Stars")));
        // Same effect name but a different template, so the object found after playing shows whose
        // list was used. The second manager is already destroyed when Manager returns, after its
        // one frame, while the first stays the world's Instance.
        var second = Manager(("Achievement", Effect("Other")));

        Assert.Same(first, ParticleManager.Of(_f.World).Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.KeptAcrossScenes);

        ParticleManager.Of(_f.World).Instance!.PlayParticle("Achievement", Spot(Vector3.Zero), true, 3f, null);
        Assert.NotNull(_f.World.Find("Stars"));
        Assert.Null(_f.World.Find("Other"));
    }
}
