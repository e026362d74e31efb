/*
 * Boots the whole game against a fake audio device and a throwaway preference folder, then checks
 * what the boot leaves behind. The constructor boots for each test, and the tests then start the
 * main menu and step a headless host so that scene objects come alive. Results are read from the
 * fake device's voices, from the particle manager's effects and from the preference files.
 */
using Spotless.Engine;
using Spotless.Engine.Audio;
using Spotless.Engine.Hosting;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Effects;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Sound;

/// <summary>A booted game: the managers come with the boot and the menu's sound switch reaches them.</summary>
public sealed class BootTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per instance keeps one test's saved switches out of the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spotless-boot-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();
    private readonly FakeAudioDevice _audio = new();

    public BootTests()
    {
        // The device goes in before the boot, so music started from there on lands in the fake's
        // voices.
        _world.Audio = _audio;
        SpotlessGame.Boot(_world, new PreferenceStore(_folder, _world.Log));
    }

    public void Dispose()
    {
        // Deleting a folder that was never created throws a kind of IOException, which is
        // swallowed here.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_menu_sound_switch_mutes_the_music_the_boot_started_and_writes_the_switch_to_disk()
    {
        var host = new HeadlessHost(_world);
        Assert.True(SpotlessGame.Start(_world, "MainMenu"));
        host.StepFrames(3);

        var manager = Zem_SoundManager.Of(_world).Instance!;
        Assert.NotNull(ParticleManager.Of(_world).Instance);
        Assert.True(manager.bg_Music!.IsPlaying);
        Assert.Equal(0.45f, _audio.Voices[0].Volume);

        _world.Find("Sound_Toggle")!.GetComponent<Button>()!.Click();

        Assert.Equal(0f, _audio.Voices[0].Volume);
        // A second store reads the folder itself, so an unflushed value would come back as -1, not
        // 0.
        Assert.Equal(0, new PreferenceStore(_folder, _world.Log).GetInt("soundOn", -1));
    }

    [Fact]
    public void The_boot_makes_the_effects_ready_copies_so_the_first_load_builds_none_of_them()
    {
        var effects = ParticleManager.Of(_world).Instance!.particleDict.Values.ToList();
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.Equal(ParticleManager.ReadyCopies, e.Spares));

        Assert.True(SpotlessGame.Start(_world, "MainMenu"));
        new HeadlessHost(_world).StepFrames(2);
        Assert.All(effects, e => Assert.Equal(ParticleManager.ReadyCopies, e.Spares));
    }
}
