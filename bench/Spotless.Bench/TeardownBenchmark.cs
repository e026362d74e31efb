using System.Diagnostics;
using Spotless.Engine;

namespace Spotless.Bench;

/// <summary>
/// Removing objects from a large world: 10,000 objects spawned from a template (in 100 groups of
/// 100), 2,000 of them running a routine and every one with a delayed call pending, which calls
/// itself again when it fires. Measured: a frame of that world as it stands, a frame that also
/// retires 20 copies and spawns 20 back (a busy level's particles and stamps), a frame that spawns
/// 20 bursts that retire themselves two seconds later (about 2,400 waiting), and the teardown of
/// the whole world's tree at once (a scene change).
/// </summary>
internal static class TeardownBenchmark
{
    private const int Groups = 100;
    private const int PerGroup = 100;
    private const int Objects = Groups * PerGroup;
    private const int Routines = 2_000;
    private const int RetiresPerFrame = 20;
    private const int Rounds = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2_000;
        Console.WriteLine($"teardown: {Objects} objects, {Routines} routines, {Objects} delayed calls");

        var scene = new Scene();
        Warm(() => scene.Step(retire: true));
        Report("  steady frame", "us per frame", Measure(() => scene.Step(retire: false), frames));
        Report($"  frame retiring and spawning {RetiresPerFrame}", "us per frame", Measure(() => scene.Step(retire: true), frames));
        var bursts = new Scene();
        Warm(bursts.StepWithBursts);
        Report($"  frame spawning {RetiresPerFrame} bursts retired later", "us per frame", Measure(bursts.StepWithBursts, frames));

        var teardowns = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            scene = new Scene();
            for (var i = 0; i < 10; i++) scene.Step(retire: true);
            teardowns[r] = scene.TearDown();
        }
        Report("  teardown of the whole tree", "ms", teardowns);
        return 0;
    }

    private static void Warm(Action frame)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; watch.Elapsed < WarmUp || i < 500; i++) frame();
    }

    private static double[] Measure(Action frame, int frames)
    {
        var rounds = new double[Rounds];
        for (var r = 0; r < Rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) frame();
            rounds[r] = watch.Elapsed.TotalMilliseconds * 1000.0 / frames;
        }
        return rounds;
    }

    private static void Report(string what, string unit, double[] rounds)
    {
        Array.Sort(rounds);
        Console.WriteLine($"{what}: {rounds[Rounds / 2]:F2} {unit}, median of {Rounds} rounds (fastest {rounds[0]:F2}, slowest {rounds[^1]:F2})");
    }

    private sealed class Scene
    {
        private readonly World _world = new();
        private readonly SceneObject _root;
        private readonly SceneObject[] _groups = new SceneObject[Groups];
        private readonly SceneObject[] _items = new SceneObject[Objects];
        private readonly ObjectTemplate _template = new("Item", static () =>
        {
            var o = new SceneObject("Item");
            o.AddComponent<Worker>();
            return o;
        });
        private readonly ObjectTemplate _bursts = new("Burst", static () => new SceneObject("Burst"));
        private int _next;

        public Scene()
        {
            _root = _world.CreateObject("Level");
            for (var g = 0; g < Groups; g++) _groups[g] = _world.CreateObject("Group" + g, _root);
            for (var i = 0; i < Objects; i++) _items[i] = SpawnAt(i);
            Step(retire: false);
        }

        // Every fifth item runs a routine, and each one's call comes round every one to ten seconds.
        private SceneObject SpawnAt(int i)
        {
            var o = _world.Spawn(_template, _groups[i % Groups]);
            var worker = o.GetComponent<Worker>()!;
            worker.Period = 1f + i % 10;
            worker.Tick();
            if (i % (Objects / Routines) == 0) worker.StartRoutine(worker.Pulse());
            return o;
        }

        public void Step(bool retire)
        {
            if (retire)
            {
                for (var k = 0; k < RetiresPerFrame; k++)
                {
                    var i = _next;
                    _next = (_next + 1) % Objects;
                    _world.Retire(_items[i], _template);
                    _items[i] = SpawnAt(i);
                }
            }
            _world.Step(InputSnapshot.Idle, 1f / 60f);
        }

        public void StepWithBursts()
        {
            for (var k = 0; k < RetiresPerFrame; k++)
            {
                var burst = _world.Spawn(_bursts, _groups[k]);
                _world.Retire(burst, _bursts, 2f);
            }
            _world.Step(InputSnapshot.Idle, 1f / 60f);
        }

        /// <summary>Destroys the level's tree and times the frame that does it, in milliseconds.</summary>
        public double TearDown()
        {
            var watch = Stopwatch.StartNew();
            _world.Destroy(_root);
            _world.Step(InputSnapshot.Idle, 1f / 60f);
            return watch.Elapsed.TotalMilliseconds;
        }
    }

    private sealed class Worker : Component
    {
        public float Period;

        public void Tick() => CallLater(nameof(Tick), Period);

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
