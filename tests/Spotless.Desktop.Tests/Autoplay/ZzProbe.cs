/*
 * Lets the built-in player run the game headless and reports how many bytes each frame allocates,
 * with totals per scene at the end. It measures and prints but compares with no limit.
 */
using Spotless.Desktop.Hosting;
using Spotless.Engine;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Autoplay;

public sealed class ZzProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var data = Directory.CreateTempSubdirectory("probe").FullName;
        var host = new GameHost(new LaunchOptions { Headless = true, Autoplay = true, DataDir = data }, new Log(), GameSetup.Configure);
        long loaded = -1;
        host.World.Scenes.Loaded += _ => loaded = host.World.Time.Frame;
        host.LoadFirstScene();
        var per = new Dictionary<string, (int frames, long bytes)>();
        // The cap is 72,000 frames, twenty minutes of game time at sixty frames a second.
        for (var frame = 0; frame < 60 * 60 * 20 && !host.ShouldStop; frame++)
        {
            // The counter covers this thread alone, so work done on other threads is not in the
            // figures.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var input = host.Player!.NextInput();
            host.Step(in input, HeadlessRunner.FrameSeconds);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Leaves out the loading frame and the two after it: with a load in frame 100,
            // counting resumes at 103.
            if (host.World.Time.Frame - loaded <= 2) continue;
            if (bytes > 0)
            {
                var key = host.World.Scenes.Current!;
                // For a scene not seen before, v is (0, 0), so the sum below needs no special
                // case.
                per.TryGetValue(key, out var v);
                per[key] = (v.frames + 1, v.bytes + bytes);
                if (key.StartsWith("Mode_0")) output.WriteLine($"{key} frame {host.World.Time.Frame}: {bytes} B; {host.Player.Doing}");
            }
        }
        foreach (var (k, v) in per) output.WriteLine($"{k}: {v.frames} frames, {v.bytes} B");
    }
}
