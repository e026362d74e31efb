/*
 * Proves that a running particle effect costs no managed memory per frame, in simulation and in
 * building the draw list. Measure sets up one looping system, warms it up, then compares this
 * thread's allocation counter before and after 600 frames. It also reports the live count, so that
 * a result of zero cannot come from an effect that emits nothing.
 */
using Spotless.Engine.Particles;
using Spotless.Engine.Rendering;
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Particles;

[Collection(AllocationCollection.Name)]
public class ParticleAllocationTests
{
    private const float Frame = 1f / 60f;
    private const int Frames = 600;

    [Fact]
    public void Steady_frames_with_200_live_particles_allocate_nothing()
    {
        var withParticles = Measure(out var live);

        // 200 a second x 1 s of life gives about 200, and the bursts of 5 add a few.
        Assert.InRange(live, 195, 210);
        Assert.Equal(0, withParticles);
    }

    // Bytes allocated on this thread over many frames of stepping and drawing, after a warm-up
    // that fills the pool, grows the draw list and JIT-compiles the paths.
    private static long Measure(out int live)
    {
        var world = new World { Random = new Random(1) };
        var o = world.CreateObject("P");
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.MaxParticles = 250;
        ps.RatePerSecond = 200f;
        ps.LifetimeMin = ps.LifetimeMax = 1f;
        ps.Gravity = 3f;
        ps.AngularVelocityMax = 90f;
        ps.SizeOverLifetime = Spotless.Engine.Tweening.Curve.EaseInOut();
        ps.Bursts.Add(new ParticleBurst(0.5f, 5));
        ps.Play();

        var list = new DrawList();
        // 180 frames are 3 s, three full lifetimes, so births and deaths are balanced before
        // measuring.
        for (var i = 0; i < 180; i++) StepAndDraw(world, list, o, i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) StepAndDraw(world, list, o, i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        live = ps.ParticleCount;
        return allocated;
    }

    private static void StepAndDraw(World world, DrawList list, SceneObject o, int i)
    {
        // Moves the object each frame, so the measured path includes a changing transform.
        o.Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(i * 0.05f), 0f, 0f);
        world.Step(InputSnapshot.Idle, Frame);
        list.Build(world);
    }
}
