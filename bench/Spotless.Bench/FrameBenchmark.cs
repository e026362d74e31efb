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

    // The runtime compiles hot code again, optimised, in the background a while after it starts
    // running; a warm-up shorter than that measures the first, quick compilation instead.
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var world = Build();
        var input = InputSnapshot.Idle;
        var warm = Stopwatch.StartNew();
        var warmFrames = 0;
        while (warm.Elapsed < WarmUp || warmFrames < 2_000)
        {
            world.Step(input, 1f / 60f);
            warmFrames++;
        }

        // Rounds give a median that one descheduled stretch on a busy machine does not move.
        var rounds = new double[Rounds];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) world.Step(input, 1f / 60f);
            rounds[r] = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(rounds);

        Console.WriteLine($"frame: {Components} components, {Routines} routines, {Tweens} tweens");
        Console.WriteLine($"  warmed up for {warmFrames} frames ({warm.Elapsed.TotalSeconds:F1} s)");
        Console.WriteLine($"  {rounds[Rounds / 2]:F2} us per frame, median of {Rounds} rounds of {frames} frames (fastest {rounds[0]:F2}, slowest {rounds[^1]:F2})");
        Console.WriteLine($"  {(double)allocated / (frames * Rounds):F2} bytes allocated per frame");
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
