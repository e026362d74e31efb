using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.Tests.Persistence;
using Spotless.Engine.Tests.Support;

namespace Spotless.Engine.Tests.Core;

[Collection(AllocationCollection.Name)]
public sealed class FrameLoopTests
{
    private sealed class Busy : Component
    {
        public float Sum;

        protected internal override void OnFrame() => Sum += Time.DeltaTime;

        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return Wait.Frame;
                yield return Wait.RealSeconds(0.02f);
            }
        }

        public void Ping() => CallLater(nameof(Ping), 0.1f);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var world = new World();
        for (var i = 0; i < 300; i++)
        {
            var busy = world.CreateObject("B" + i).AddComponent<Busy>();
            if (i < 100) busy.StartRoutine(busy.Pulse());
            if (i < 20) busy.Ping();
        }
        var host = new HeadlessHost(world);
        host.StepFrames(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Run_stops_after_its_game_seconds_or_on_quit_and_flushes_the_store()
    {
        using var folder = new TempFolder();
        var world = new World { Prefs = new PreferenceStore(folder.Path, new Log()) };
        var host = new HeadlessHost(world);

        world.Prefs.SetInt("Current_Coins", 7);
        host.Run(gameSeconds: 1.0);
        Assert.Equal(60, world.Time.Frame);
        Assert.Contains("\"Current_Coins\": 7", File.ReadAllText(folder.File(PreferenceStore.FileName)));

        var frames = 0;
        host.Run(gameSeconds: null, stop: () => ++frames > 10);
        Assert.Equal(70, world.Time.Frame);
    }
}
