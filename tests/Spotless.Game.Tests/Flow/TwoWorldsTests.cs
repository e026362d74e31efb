/*
 * Runs two booted games in one process to show that managers, coins, sound settings and stores
 * belong to a world and not to the process. Boot gives each game its own world, store folder and
 * headless host, and StepBoth advances them in turn, so a value shared between them would show up
 * in the other game. The tests change one world, or both by different amounts, and then compare
 * the managers reached through Of(world), the stores and the visible label. Start must have loaded
 * a scene in a world before its managers are read.
 */
using Spotless.Engine;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Effects;
using Spotless.Game.Sound;

namespace Spotless.Game.Tests.Flow;

/// <summary>Two booted games in one process, stepped frame by frame side by side.</summary>
public sealed class TwoWorldsTests : IDisposable
{
    /// <summary>
    /// Keeps the folder beside the store because Dispose needs the path to delete it.
    /// </summary>
    private sealed record Game(World World, HeadlessHost Host, PreferenceStore Store, string Folder);

    private readonly Game _a = Boot();
    private readonly Game _b = Boot();

    private static Game Boot()
    {
        // The random name keeps the two stores, and parallel test runs, from writing to the same
        // files.
        var folder = Path.Combine(Path.GetTempPath(), "spotless-two-" + Guid.NewGuid().ToString("N"));
        var world = new World();
        var store = new PreferenceStore(folder, world.Log);
        SpotlessGame.Boot(world, store);
        return new Game(world, new HeadlessHost(world), store, folder);
    }

    public void Dispose()
    {
        foreach (var g in new[] { _a, _b })
        {
            // A missing folder also raises an IOException, so a store that never reached the disk
            // does no harm, and a failure on the first folder does not keep the second from being
            // deleted.
            try { Directory.Delete(g.Folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static void StepBoth(Game a, Game b, int frames)
    {
        // One frame of each in turn, rather than all of one and then the other, so that both games
        // are in the middle of their work at the same time.
        for (var i = 0; i < frames; i++)
        {
            a.Host.StepFrame();
            b.Host.StepFrame();
        }
    }

    /// <summary>
    /// Reads the label's text and not the balance. It lags behind the balance while the counter
    /// counts up, so callers step past that first.
    /// </summary>
    private static string Shown(Game g) => g.World.Find("Coin_Counter")!.GetComponent<Zem_Coins_Holder>()!.text!.Text ?? "";

    [Fact]
    public void Each_world_keeps_its_own_managers_store_and_coins()
    {
        Assert.True(SpotlessGame.Start(_a.World, "MainMenu"));
        Assert.True(SpotlessGame.Start(_b.World, "MainMenu"));
        StepBoth(_a, _b, 3);

        var balanceA = Zem_Game_Balance.Of(_a.World).Instance!;
        var balanceB = Zem_Game_Balance.Of(_b.World).Instance!;
        Assert.NotSame(balanceA, balanceB);
        Assert.Same(_a.World, balanceA.World);
        Assert.Same(_b.World, balanceB.World);
        Assert.Same(_a.World, Zem_SoundManager.Of(_a.World).Instance!.World);
        Assert.Same(_b.World, Zem_SoundManager.Of(_b.World).Instance!.World);
        Assert.Same(_a.World, ParticleManager.Of(_a.World).Instance!.World);
        Assert.Same(_b.World, ParticleManager.Of(_b.World).Instance!.World);

        // Different amounts tell the worlds apart: a shared balance would show 7 in both, or one
        // value twice.
        balanceA.Add_Coins(5);
        balanceB.Add_Coins(2);
        StepBoth(_a, _b, 150); // past the counters' count-up

        // The amounts are checked in three places: the manager's value, the store and the label on
        // screen.
        Assert.Equal(5, Zem_Game_Balance.Of(_a.World).current_coins);
        Assert.Equal(2, Zem_Game_Balance.Of(_b.World).current_coins);
        Assert.Equal(5, _a.Store.GetInt(Zem_Game_Balance.Key));
        Assert.Equal(2, _b.Store.GetInt(Zem_Game_Balance.Key));
        Assert.Equal(("5", "2"), (Shown(_a), Shown(_b)));
    }

    [Fact]
    public void The_sound_switch_of_one_world_leaves_the_other_world_sounding()
    {
        Assert.True(SpotlessGame.Start(_a.World, "MainMenu"));
        Assert.True(SpotlessGame.Start(_b.World, "MainMenu"));
        StepBoth(_a, _b, 3);

        // Clicks the real button in the first world only, so the whole path from the switch to the
        // muted sources is covered.
        _a.World.Find("Sound_Toggle")!.GetComponent<Button>()!.Click();
        StepBoth(_a, _b, 2);

        Assert.Equal(0, Zem_SoundManager.Of(_a.World).sound_On);
        Assert.Equal(1, Zem_SoundManager.Of(_b.World).sound_On);
        Assert.True(Zem_SoundManager.Of(_a.World).Instance!.task_Complete!.Mute);
        Assert.False(Zem_SoundManager.Of(_b.World).Instance!.task_Complete!.Mute);
        // The second world still sounds by default: its key was never written, so the value 1 read
        // above does not come from its store.
        Assert.False(_b.Store.HasKey(Zem_SoundManager.SoundKey));
    }
}
