using Spotless.Engine.Particles;
using Spotless.Engine.Rendering;

namespace Spotless.Engine.Tests.Particles;

public class ParticleAllocationTests
{
    private const float Frame = 1f / 60f;
    private const int Frames = 600;

    // Compared with the same world minus the particles, so the check is about what the particle
    // system adds to a frame and holds whatever the rest of the frame loop costs.
    [Fact]
    public void Steady_frames_with_200_live_particles_allocate_nothing_more_than_an_empty_frame()
    {
        var withParticles = Measure(addParticles: true, out var live);
        var without = Measure(addParticles: false, out _);

        Assert.InRange(live, 195, 210);
        Assert.Equal(without, withParticles);
    }

    // Bytes allocated on this thread over many frames of stepping and drawing, after a warm-up
    // that fills the pool, grows the draw list and JIT-compiles the paths.
    private static long Measure(bool addParticles, out int live)
    {
        var world = new World { Random = new Random(1) };
        var o = world.CreateObject("P");
        ParticleSystem? ps = null;
        if (addParticles)
        {
            ps = o.AddComponent<ParticleSystem>();
            ps.Looping = true;
            ps.MaxParticles = 250;
            ps.RatePerSecond = 200f;
            ps.LifetimeMin = ps.LifetimeMax = 1f;
            ps.Gravity = 3f;
            ps.AngularVelocityMax = 90f;
            ps.SizeOverLifetime = Tweening.Curve.EaseInOut();
            ps.Bursts.Add(new ParticleBurst(0.5f, 5));
            ps.Play();
        }
        else o.AddComponent<Idle>();

        var list = new DrawList();
        for (var i = 0; i < 180; i++) StepAndDraw(world, list, o, i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) StepAndDraw(world, list, o, i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        live = ps?.ParticleCount ?? 0;
        return allocated;
    }

    private static void StepAndDraw(World world, DrawList list, SceneObject o, int i)
    {
        o.Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(i * 0.05f), 0f, 0f);
        world.Step(InputSnapshot.Idle, Frame);
        list.Build(world);
    }

    private sealed class Idle : Component
    {
        protected internal override void OnFrame() { }
    }
}
