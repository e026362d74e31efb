/*
 * Checks particle emission, ageing, motion and drawing by stepping a whole world rather than
 * calling the particle system's update directly. Make builds a seeded world with one configured
 * system and starts it, Run advances that world by fixed frames, and Draw turns its present state
 * into draw commands. Emission happens inside a step, so a test has to step at least once after
 * Play before it counts or draws particles. Tests that need two systems, or a system that was not
 * started by hand, build their world themselves.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Particles;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The seed fixes the world's random numbers, so ranges of speed, lifetime or angle give the
    /// same particles on each run. The setup callback runs before Play, so the effect starts with
    /// its settings complete.
    /// </summary>
    private static (World World, ParticleSystem System) Make(Action<ParticleSystem> setup, int seed = 7)
    {
        var world = new World { Random = new Random(seed) };
        var o = world.CreateObject("P");
        var ps = o.AddComponent<ParticleSystem>();
        // Continuous emission is off unless the setup turns it on, so a test that adds only bursts
        // can expect an exact count.
        ps.RatePerSecond = 0f;
        setup(ps);
        ps.Play();
        return (world, ps);
    }

    /// <summary>
    /// Rounds to the nearest whole frame, because the float division can land just under an integer
    /// and a plain cast would then drop a frame: 0.45 s at 1/60 is 27 frames.
    /// </summary>
    private static void Run(World world, float seconds, float frame = Frame)
    {
        var frames = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < frames; i++) world.Step(InputSnapshot.Idle, frame);
    }

    private static DrawCommand[] Draw(World world)
    {
        var list = new DrawList();
        list.Build(world);
        return list.Commands.ToArray();
    }

    [Theory]
    [InlineData(false, 25)]
    [InlineData(true, 75)]
    public void Bursts_fire_once_per_cycle(bool looping, int expected)
    {
        // The 10 s lifetime outlasts the test, so the live count equals the number emitted: 20 + 5
        // = 25 for a single cycle, and 3 x 25 = 75 when the loop has started its third cycle and
        // passed both burst times in it.
        var (world, ps) = Make(p =>
        {
            p.Looping = looping;
            p.LifetimeMin = p.LifetimeMax = 10f;
            p.Bursts.Add(new ParticleBurst(0f, 20));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
        });

        // One frame reaches the burst at time 0 but not the one at 0.5 s.
        world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(20, ps.ParticleCount);

        Run(world, 2.75f);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(looping, ps.IsEmitting);
        // The system that does not loop has stopped emitting by now, yet it counts as alive while
        // its particles last.
        Assert.True(ps.IsAlive);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void Rate_emission_gives_about_rate_particles_a_second_whatever_the_frame_time(float frame)
    {
        // A 0.4 s cycle, so the second crosses two loop wraps.
        var (world, ps) = Make(p =>
        {
            p.Looping = true;
            p.Duration = 0.4f;
            p.RatePerSecond = 30f;
            p.LifetimeMin = p.LifetimeMax = 10f;
        });

        Run(world, 1f, frame);
        // 30 a second for one second is 30; one fewer is allowed because the last particle may
        // still be a fraction short when the time ends. The steps number 60, 30 or 10, so at 0.1 s
        // a single step has to emit about three.
        Assert.InRange(ps.ParticleCount, 29, 30);
    }

    [Fact]
    public void Particles_die_within_their_lifetime_range_and_then_the_effect_is_over()
    {
        var (world, ps) = Make(p =>
        {
            p.Duration = 0.1f;
            p.LifetimeMin = 0.5f;
            p.LifetimeMax = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 50));
        });

        // 0.45 s is past the 0.1 s duration but short of the 0.5 s minimum lifetime: emission is
        // over and nothing has died yet.
        Run(world, 0.45f);
        Assert.Equal(50, ps.ParticleCount);
        Assert.False(ps.IsEmitting);

        // At 0.75 s in total, halfway through the lifetime range, some of the 50 are dead and some
        // are not. This fails if all particles share one lifetime.
        Run(world, 0.3f);
        Assert.InRange(ps.ParticleCount, 1, 49);
        foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime);

        // The total is now 1.05 s, past the longest lifetime, and with no emission left the effect
        // is no longer alive.
        Run(world, 0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_but_live_particles_finish_and_clear_removes_them_at_once()
    {
        var (world, ps) = Make(p =>
        {
            p.Looping = true;
            p.RatePerSecond = 60f;
            p.LifetimeMin = p.LifetimeMax = 1f;
        });
        Run(world, 0.5f);
        var before = ps.ParticleCount;
        Assert.InRange(before, 29, 30);

        ps.Stop();
        // The oldest particle is only about half its 1 s lifetime old, so this step can neither
        // lose one nor, after Stop, gain one.
        world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(before, ps.ParticleCount);
        Assert.True(ps.IsAlive);

        // About 1.42 s after the start, particles born before 0.42 s have died and those born
        // between there and the stop at 0.5 s remain. A further 0.15 s outlives them too.
        Run(world, 0.9f);
        Assert.InRange(ps.ParticleCount, 1, before - 1);
        Run(world, 0.15f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);

        // A stopped system can be played again. Clear then empties it without ending emission,
        // which is what sets it apart from Stop.
        ps.Play();
        Run(world, 0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Gravity_pulls_particles_down_in_world_units_per_second_squared()
    {
        var (world, ps) = Make(p =>
        {
            p.SpeedMin = p.SpeedMax = 0f;
            p.Gravity = 10f;
            p.LifetimeMin = p.LifetimeMax = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // This step only gives birth to the particle; the half second of falling is counted from
        // here.
        world.Step(InputSnapshot.Idle, Frame);

        Run(world, 0.5f);
        var particle = ps.Particles[0];
        // 10 x 0.5 = 5 units a second downwards. One more step of gravity would add 0.17, far
        // above the tolerance, so the birth step must not accelerate the particle.
        Assert.Equal(-5f, particle.Velocity.Y, 0.01f);
        Assert.Equal(-1.25f, particle.Position.Y, 0.1f); // g t^2 / 2, within the step error
        Assert.Equal(0f, particle.Position.X, 0.0001f);
    }

    /// <summary>
    /// The name labels the row and also picks the branch in the test, which looks for the prefix
    /// "multipliers". At mid-life 1 to 3 gives 2, and the ease-in-out curve gives 0.5.
    /// </summary>
    public static TheoryData<string, float> SizeCases => new()
    {
        { "multipliers 1 to 3", 2f },
        { "ease-in-out curve", 0.5f },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Colour_and_size_follow_the_particle_at_mid_life(string how, float factor)
    {
        var (world, ps) = Make(p =>
        {
            p.SpeedMin = p.SpeedMax = 0f;
            p.SizeMin = p.SizeMax = 1f;
            p.LifetimeMin = p.LifetimeMax = 1f;
            p.StartColor = new Color(1f, 0f, 0f, 1f);
            p.EndColor = new Color(0f, 0f, 1f, 0f);
            if (how.StartsWith("multipliers", StringComparison.Ordinal))
            {
                p.SizeStartMultiplier = 1f;
                p.SizeEndMultiplier = 3f;
            }
            else p.SizeOverLifetime = Curve.EaseInOut();
            p.Bursts.Add(new ParticleBurst(0f, 1));
        });
        // The particle is born here with age 0, so the 0.5 s that follow bring it to the middle of
        // its 1 s life.
        world.Step(InputSnapshot.Idle, Frame);
        Run(world, 0.5f);

        var quad = Assert.Single(Draw(world));
        var pixelsPerUnit = world.Camera.PixelsPerUnit;
        // With a start size of 1 the quad's height in pixels is the factor times the pixels per
        // unit, to within half a pixel.
        Assert.Equal(factor * pixelsPerUnit, quad.TopLeft.Y - quad.BottomLeft.Y, 0.5f);
        // Red fades to blue and alpha from 1 to 0, so each changing channel is at one half while
        // green stays 0.
        Assert.Equal(0.5f, quad.Tint.R, 0.01f);
        Assert.Equal(0f, quad.Tint.G, 0.01f);
        Assert.Equal(0.5f, quad.Tint.B, 0.01f);
        Assert.Equal(0.5f, quad.Tint.A, 0.01f);
    }

    [Fact]
    public void The_max_count_caps_bursts_and_rate_and_frees_up_as_particles_die()
    {
        var (world, ps) = Make(p =>
        {
            p.Looping = true;
            p.MaxParticles = 50;
            p.RatePerSecond = 100f;
            p.LifetimeMin = p.LifetimeMax = 0.3f;
            p.Bursts.Add(new ParticleBurst(0f, 500));
        });

        // The burst asks for 500 and gets the 50 that the cap leaves room for.
        world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(50, ps.ParticleCount);
        // At about 0.22 s the burst's particles are still inside their 0.3 s life, so the 20 or so
        // that the rate would have added find no room.
        Run(world, 0.2f);
        Assert.Equal(50, ps.ParticleCount);

        // The burst's particles have died; the rate alone refills towards 100 x 0.3 = 30.
        Run(world, 0.5f);
        Assert.InRange(ps.ParticleCount, 28, 31);
    }

    [Fact]
    public void Each_live_particle_is_one_quad_centred_on_it_and_turned_by_its_rotation()
    {
        var (world, ps) = Make(p =>
        {
            p.SpeedMin = p.SpeedMax = 0f;
            p.SizeMin = p.SizeMax = 1f;
            p.RotationMin = p.RotationMax = 90f;
            p.LifetimeMin = p.LifetimeMax = 5f;
            // Twice as wide as high, so size 1 gives a quad 2 units wide and 1 high, and a quarter
            // turn is visible in its corners.
            p.Sprite = new Sprite("wide", 64, 32);
            p.Bursts.Add(new ParticleBurst(0f, 7));
        });
        ps.Transform.Position = new Vector3(1f, 2f, 0f);
        // Make has already called Play. Calling it again before any step must not double the
        // burst, as the count of 7 below shows.
        ps.Play();
        world.Step(InputSnapshot.Idle, Frame);

        var commands = Draw(world);
        Assert.Equal(ps.ParticleCount, commands.Length);
        Assert.Equal(7, commands.Length);

        var quad = commands[0];
        var centre = world.Camera.WorldToScreen(new Vector3(1f, 2f, 0f));
        var ppu = world.Camera.PixelsPerUnit;
        Assert.Equal(DrawKind.Quad, quad.Kind);
        Assert.Same(ps.Sprite, quad.Sprite);
        Assert.Equal(centre, (quad.BottomLeft + quad.TopRight) / 2f);
        // Turned a quarter counter-clockwise: the 2-unit-wide side now stands upright.
        AssertNear(centre + new Vector2(0.5f, -1f) * ppu, quad.BottomLeft);
        // A quarter turn takes a corner's offset (x, y) to (-y, x): the top left at (-1, 0.5) goes
        // to (-0.5, -1). Corner names therefore follow the sprite, not the screen.
        AssertNear(centre + new Vector2(-0.5f, -1f) * ppu, quad.TopLeft);
        AssertNear(centre + new Vector2(-0.5f, 1f) * ppu, quad.TopRight);
        AssertNear(centre + new Vector2(0.5f, 1f) * ppu, quad.BottomRight);
    }

    /// <summary>
    /// Compares by distance in pixels, since the sine and cosine of a quarter turn are not exact in
    /// floats and plain equality could fail.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Without_a_sprite_particles_draw_the_soft_dot()
    {
        var (world, _) = Make(p => p.Bursts.Add(new ParticleBurst(0f, 1)));
        world.Step(InputSnapshot.Idle, Frame);

        var dot = Assert.Single(Draw(world)).Sprite;
        Assert.Same(world.Assets.SoftDot, dot);
        var pixels = dot!.Pixels!;
        // Pixels are stored row by row with four bytes each, and alpha is the last of the four.
        int Alpha(int x, int y) => pixels[(y * dot.Width + x) * 4 + 3];
        // Nearly opaque at (16, 16), weaker 8 pixels to the side and fully transparent in the
        // corner: a soft falloff rather than a hard disc.
        Assert.True(Alpha(16, 16) > 240 && Alpha(0, 0) == 0 && Alpha(16, 16) > Alpha(24, 16));
    }

    [Fact]
    public void Each_world_draws_its_own_soft_dot()
    {
        // A renderer keeps its texture on the sprite it uploaded, so a dot shared between worlds
        // would hand the first renderer's texture to the second.
        var (first, _) = Make(p => p.Bursts.Add(new ParticleBurst(0f, 1)));
        var (second, _) = Make(p => p.Bursts.Add(new ParticleBurst(0f, 1)));
        first.Step(InputSnapshot.Idle, Frame);
        second.Step(InputSnapshot.Idle, Frame);

        var firstDot = Assert.Single(Draw(first)).Sprite!;
        // The mark is set before the second world is drawn, so a shared dot would show up there
        // with this handle on it.
        firstDot.RendererHandle = "first renderer's texture";
        var secondDot = Assert.Single(Draw(second)).Sprite!;

        Assert.NotSame(firstDot, secondDot);
        Assert.Null(secondDot.RendererHandle);
        // Within one world the dot is kept between draws; a new one each time would have no
        // renderer handle and need its texture uploaded again.
        Assert.Same(firstDot, Assert.Single(Draw(first)).Sprite);
        Assert.Equal(firstDot.Pixels, secondDot.Pixels);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f)]
    [InlineData(180f, 90f, 0f, -1f)]
    public void Particles_leave_along_the_direction_turned_by_the_object(float direction, float objectAngle, float x, float y)
    {
        // No spread and a speed of exactly 1 make the velocity the unit vector of the angle, so
        // the expected x and y are its cosine and sine.
        var (world, ps) = Make(p =>
        {
            p.DirectionAngle = direction;
            p.SpreadAngle = 0f;
            p.SpeedMin = p.SpeedMax = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 3));
        });
        // Set after Play but before the first step, so emission has to read the object's angle
        // when it emits. The two angles add up: 180 + 90 = 270 degrees points to (0, -1).
        ps.Transform.LocalAngleZ = objectAngle;
        world.Step(InputSnapshot.Idle, Frame);

        foreach (var p in ps.Particles)
        {
            Assert.Equal(x, p.Velocity.X, 0.001f);
            Assert.Equal(y, p.Velocity.Y, 0.001f);
        }
    }

    [Fact]
    public void Spread_keeps_directions_inside_the_cone()
    {
        // SpreadAngle is the full width of the cone: 60 degrees around 90 allows 60 to 120.
        var (world, ps) = Make(p =>
        {
            p.DirectionAngle = 90f;
            p.SpreadAngle = 60f;
            p.Bursts.Add(new ParticleBurst(0f, 100));
        });
        world.Step(InputSnapshot.Idle, Frame);

        var outsideHalf = 0;
        foreach (var p in ps.Particles)
        {
            var angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            Assert.InRange(angle, 60f - 0.01f, 120f + 0.01f);
            if (MathF.Abs(angle - 90f) > 15f) outsideHalf++;
        }
        // An even spread puts about half of the 100 particles more than 15 degrees off the axis.
        // The wide margins leave room for chance.
        Assert.InRange(outsideHalf, 20, 80); // spread over the cone, not bunched in the middle
    }

    [Fact]
    public void Particles_stay_where_they_were_emitted_while_the_object_moves_on()
    {
        var (world, ps) = Make(p =>
        {
            p.Looping = true;
            p.MaxParticles = 200;
            p.RatePerSecond = 120f;
            p.SpeedMin = p.SpeedMax = 0f;
            p.LifetimeMin = p.LifetimeMax = 10f;
        });
        // The object covers 5 units in one second, 1/12 unit a frame, while 120 a second means
        // about two particles a frame. Both of a frame's particles can only get spots of their own
        // if emission is spread along the move.
        for (var i = 1; i <= 60; i++)
        {
            ps.Transform.Position = new Vector3(i / 12f, 0f, 0f);
            world.Step(InputSnapshot.Idle, Frame);
        }

        var particles = ps.Particles;
        // Particles are held oldest first: the first lies within the first frame's travel and the
        // last at the object's final position.
        Assert.InRange(particles[0].Position.X, 0f, 0.1f);
        Assert.Equal(5f, particles[^1].Position.X, 0.001f);
        // A trail along the path, not clumps at each frame's position: no two particles share
        // a spot and none is further from the last than one frame's travel.
        for (var i = 1; i < particles.Length; i++)
            Assert.InRange(particles[i].Position.X - particles[i - 1].Position.X, 0.01f, 1f / 12f + 0.001f);
    }

    [Fact]
    public void The_same_seed_replays_the_same_effect()
    {
        // Builds a new world on each call, so two runs share nothing but the seed.
        static DrawCommand[] Effect(int seed)
        {
            var (world, _) = Make(p =>
            {
                p.Looping = true;
                p.RatePerSecond = 40f;
                p.SpeedMin = 1f;
                p.SpeedMax = 3f;
                p.LifetimeMin = 0.5f;
                p.LifetimeMax = 1.5f;
                p.SizeMin = 0.1f;
                p.SizeMax = 0.4f;
                p.AngularVelocityMax = 180f;
                p.Gravity = 2f;
                p.Bursts.Add(new ParticleBurst(0f, 10));
            }, seed);
            Run(world, 1f);
            // Each world draws its own dot; the effect is everything else about the quads.
            return Draw(world).Select(c => c with { Sprite = null }).ToArray();
        }

        Assert.Equal(Effect(3), Effect(3));
        // Without this the equality above would also pass if the seed had no influence at all.
        Assert.NotEqual(Effect(3), Effect(4));
    }

    [Fact]
    public void Sorting_order_places_the_effect_among_the_layers()
    {
        var world = new World();
        // The higher layer is created first, so drawing in creation order would give the wrong
        // result.
        var high = world.CreateObject("High").AddComponent<ParticleSystem>();
        var low = world.CreateObject("Low").AddComponent<ParticleSystem>();
        foreach (var (ps, order, name) in new[] { (high, 5, "high"), (low, -1, "low") })
        {
            ps.SortingOrder = order;
            ps.Sprite = new Sprite(name, 8, 8);
            ps.Bursts.Add(new ParticleBurst(0f, 1));
            ps.Play();
        }
        world.Step(InputSnapshot.Idle, Frame);

        var commands = Draw(world);
        Assert.Equal(new[] { "low", "high" }, commands.Select(c => c.Sprite!.Name));
        Assert.Equal(5, ((IDrawLayer)high).SortOrder);
    }

    [Fact]
    public void Play_on_awake_starts_at_the_first_frame_disabling_clears_and_re_enabling_plays_again()
    {
        var world = new World();
        var ps = world.CreateObject("P").AddComponent<ParticleSystem>();
        // Set after the component was added, so adding it cannot be what starts the effect; the
        // first step is.
        ps.PlayOnAwake = true;
        ps.RatePerSecond = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 4));
        Assert.False(ps.IsEmitting);

        world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(4, ps.ParticleCount);

        // Disabling removes the particles at once, with no step in between.
        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
        Assert.Empty(Draw(world));

        ps.SceneObject.SetActive(true);
        // Enabling alone emits nothing to count: the burst fires again in this step. The count is
        // 4 and not 8 because the earlier particles were cleared.
        world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_is_never_played_emits_nothing()
    {
        // Built without Make, which would have called Play.
        var world = new World();
        var ps = world.CreateObject("P").AddComponent<ParticleSystem>();
        ps.Bursts.Add(new ParticleBurst(0f, 4));
        Run(world, 1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }
}
