/*
 * Checks the frame loop as a host drives it: steady frames and repeated store writes must not
 * allocate, and Run must end when told and save the preferences. The allocation tests do the same
 * work once before measuring, so that one-time setup is not counted. TempFolder gives each store
 * test a directory of its own.
 */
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

        /// <summary>
        /// The loop never ends, so one iterator, made before the measure, serves all frames while
        /// going through three kinds of wait.
        /// </summary>
        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                yield return Wait.Frame;
                yield return Wait.RealSeconds(0.02f);
            }
        }

        /// <summary>
        /// Asks for itself again each time it runs, which keeps a delayed call pending throughout
        /// the measured frames.
        /// </summary>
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
        // 600 frames are 10 s of game time, enough for each wait and delayed call to come round
        // many times before the measure.
        host.StepFrames(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Flushing_the_store_writes_its_file_without_allocating_after_the_first_time()
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path, new Log());
        // Several keys, as the game keeps: they are sorted for every write.
        store.SetInt("Music", 1);
        store.SetString("RateUsLink", "https://example.org/rate");
        store.SetInt("Current_Coins", 0);
        store.Flush(); // once first: what the runtime sets up on a first call is not the store's

        long allocated = 0;
        for (var coins = 1; coins <= 20; coins++)
        {
            // A new value each round gives Flush something to write; setting it stays outside the
            // measure, which is of Flush alone.
            store.SetInt("Current_Coins", coins);
            var before = GC.GetAllocatedBytesForCurrentThread();
            store.Flush();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // One write before the loop and 20 in it. The file is then read back through a second
        // store, so the value comes from disk.
        Assert.Equal(21, store.FileWrites);
        Assert.Equal(20, new PreferenceStore(folder.Path, new Log()).GetInt("Current_Coins"));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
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
        // The stop check runs before each frame: calls 1 to 10 return false and let 10 frames run,
        // the 11th ends it, so 60 + 10 = 70.
        host.Run(gameSeconds: null, stop: () => ++frames > 10);
        Assert.Equal(70, world.Time.Frame);
    }
}
