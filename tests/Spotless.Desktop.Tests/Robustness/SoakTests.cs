using System.Diagnostics;
using Spotless.Autoplay;
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Several play-throughs of the whole game in one host, as a long session would: every scene
/// load leaves as many live objects and components as the same load did on the first pass, and
/// memory stops growing after the first pass. The adverts' layer is counted apart: it keeps its
/// banner views and its full-screen screen for the whole run, made on first use during the first
/// pass, so it must stay the same from the second pass on.
/// </summary>
[Collection(MemoryCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Passes = 8;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("spotless-soak-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void Play_throughs_in_one_process_return_to_the_same_counts_and_memory()
    {
        var errors = new List<string>();
        var log = new Log();
        log.AddListener((level, text) => { if (level == LogLevel.Error) lock (errors) errors.Add(text); });
        var host = new GameHost(new LaunchOptions { Headless = true, DataDir = _data.FullName }, log, GameSetup.Configure);
        var world = host.World;
        var counts = new List<(string Scene, int Objects, int Components)>();
        string? loaded = null;
        world.Scenes.Loaded += name => loaded = name;
        var firstPass = new List<(string Scene, int Objects, int Components)>();
        var adverts = new List<(int Objects, int Components)>();
        var secondPassAdverts = new List<(int Objects, int Components)>();
        long firstHeap = 0, firstResident = 0;
        try
        {
            for (var pass = 0; pass < Passes; pass++)
            {
                counts.Clear();
                adverts.Clear();
                // Back to the start before a fresh player looks: the last pass ended on a win panel.
                world.Scenes.Load("Splash");
                host.Step(InputSnapshot.Idle, HeadlessRunner.FrameSeconds);
                var player = new AutoPlayer(world) { QuitWhenDone = false };
                for (var frame = 0; frame < 60 * 60 * 20 && !player.HasCleared(AutoPlayer.ModeCount - 1) && !player.IsStuck; frame++)
                {
                    // Counted one frame after the load, once the old scene's objects are gone and the new ones have started.
                    if (loaded is { } scene)
                    {
                        loaded = null;
                        host.Step(InputSnapshot.Idle, HeadlessRunner.FrameSeconds);
                        var layer = AdvertLayer(world);
                        var layerCounts = (layer is null ? 0 : CountObjects(layer), layer is null ? 0 : CountComponents(layer));
                        adverts.Add(layerCounts);
                        counts.Add((scene, CountObjects(world) - layerCounts.Item1, world.ComponentCount - layerCounts.Item2));
                    }
                    var input = player.NextInput();
                    host.Step(in input, HeadlessRunner.FrameSeconds);
                }
                Assert.True(player.HasCleared(AutoPlayer.ModeCount - 1), $"pass {pass}: {player.Doing} in {world.Scenes.Current}");
                Assert.True(errors.Count == 0, string.Join(" | ", errors));

                var heap = GC.GetTotalMemory(forceFullCollection: true);
                var resident = Process.GetCurrentProcess().WorkingSet64;
                output.WriteLine($"pass {pass}: {counts.Count} loads, heap {heap / 1024 / 1024} MB, resident {resident / 1024 / 1024} MB");
                if (pass == 0)
                {
                    firstPass.AddRange(counts);
                    firstHeap = heap;
                    firstResident = resident;
                    continue;
                }
                Assert.Equal(firstPass, counts);
                if (pass == 1) secondPassAdverts.AddRange(adverts);
                else Assert.Equal(secondPassAdverts, adverts);
                Assert.True(heap < firstHeap + 8 * 1024 * 1024, $"pass {pass}: heap grew from {firstHeap} to {heap}");
                Assert.True(resident < firstResident + 64 * 1024 * 1024, $"pass {pass}: resident grew from {firstResident} to {resident}");
            }
        }
        finally
        {
            host.Shutdown();
        }
    }

    private static int CountObjects(World world)
    {
        var count = 0;
        foreach (var root in world.Roots) count += CountObjects(root);
        return count;
    }

    private static SceneObject? AdvertLayer(World world) =>
        world.Roots.FirstOrDefault(r => r.Name == Spotless.Engine.Ads.LocalAdService.LayerName);

    private static int CountComponents(SceneObject o)
    {
        var count = o.Components.Count;
        for (var i = 0; i < o.ChildCount; i++) count += CountComponents(o.GetChild(i));
        return count;
    }

    private static int CountObjects(SceneObject o)
    {
        var count = 1;
        for (var i = 0; i < o.ChildCount; i++) count += CountObjects(o.GetChild(i));
        return count;
    }
}
