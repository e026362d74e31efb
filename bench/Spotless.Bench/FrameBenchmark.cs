using System.Diagnostics;
using System.Numerics;
using Spotless.Engine;

namespace Spotless.Bench;

/// <summary>
/// One frame with 1,000 active components, 200 running routines and 200 running tweens:
/// the steady-state cost the level scenes will pay every frame.
/// </summary>
internal static class FrameBenchmark
{
    private const int Components = 1000;
    private const int Routines = 200;
    private const int Tweens = 200;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var world = Build();
        var input = InputSnapshot.Idle;
        for (var i = 0; i < 2_000; i++) world.Step(input, 1f / 60f);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) world.Step(input, 1f / 60f);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var perFrameUs = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"frame: {Components} components, {Routines} routines, {Tweens} tweens");
        Console.WriteLine($"  {perFrameUs:F2} us per frame over {frames} frames");
        Console.WriteLine($"  {(double)allocated / frames:F2} bytes allocated per frame");
        return 0;
    }

    private static World Build()
    {
        var world = new World();
        var root = world.CreateObject("Bench");
        for (var i = 0; i < Components; i++)
        {
            var o = world.CreateObject("Item" + i, root);
            var spin = o.AddComponent<Spinner>();
            if (i < Routines) spin.StartRoutine(spin.Pulse());
        }
        BenchTweens.Start(world, root, Tweens);
        return world;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void OnFrame()
        {
            _angle += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(_angle), MathF.Sin(_angle), 0f);
        }

        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return Wait.Frame;
            }
        }
    }
}
