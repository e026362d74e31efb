/*
 * Spawns the real Managers and SoundToggle templates into the rig's world and checks that their
 * references, clips and effects are bound. The rig supplies the world, the fake audio device and
 * the preference store, while the constructor points the world's assets at the output folder. Each
 * test spawns the managers first, because the toggle and the effects act on the instance
 * registered for the world. An empty problem list at the end shows that nothing was reported on
 * the way.
 */
using Spotless.Engine;
using Spotless.Engine.Audio;
using Spotless.Engine.Particles;
using Spotless.Engine.SceneFiles;
using Spotless.Engine.UI;
using Spotless.Game.Coins;
using Spotless.Game.Effects;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Sound;

/// <summary>The shipped templates, read through the scene-file source from the test output's assets.</summary>
public sealed class ManagersTemplateTests : IDisposable
{
    private static readonly string[] EffectNames =
        ["Task_Complete", "Pickup", "Achievement", "Soap", "Shower", "Rub", "Liquid", "Iron", "Shower_Without_paticle"];

    private readonly SoundRig _rig = new();

    public ManagersTemplateTests()
    {
        // The root and the scene-file source must both be in place before the first GetTemplate
        // call. The rig already exists here, since field initializers run before the constructor
        // body.
        World.Assets.Root = Path.Combine(AppContext.BaseDirectory, "Assets");
        SceneFileSource.Install(World, typeof(Zem_SoundManager).Assembly);
    }

    private World World => _rig.World;

    public void Dispose()
    {
        _rig.Dispose();
    }

    private SceneObject SpawnManagers()
    {
        // The frame after the spawn lets start-up work finish, so callers see the managers
        // registered, or a surplus copy already destroyed.
        var managers = World.Spawn(World.Assets.GetTemplate("Managers")!, System.Numerics.Vector3.Zero);
        _rig.F.Host.StepFrame();
        return managers;
    }

    [Fact]
    public void The_managers_bind_keep_across_scenes_and_play_sounds_and_effects()
    {
        var managers = SpawnManagers();
        Assert.Empty(_rig.F.Problems);

        var sound = Zem_SoundManager.Of(World).Instance!;
        Assert.Same(managers, sound.SceneObject);
        Assert.Same(sound.SceneObject.GetComponent<ParticleManager>(), ParticleManager.Of(World).Instance);
        Assert.Same(sound.SceneObject.GetComponent<Zem_Game_Balance>(), Zem_Game_Balance.Of(World).Instance);
        Assert.Equal(0, Zem_Game_Balance.Of(World).current_coins);
        Assert.True(managers.KeptAcrossScenes);

        // Every source is a direct child with its clip (the last child is the adverts' canvas); music
        // plays by itself and repeats, as do the work sounds.
        var sources = new List<AudioSource>();
        // The loop stops one short of the end because the canvas has no audio source. The 18
        // sources are the 11 single ones named in SoundRig.Fields, 4 phrases and 3 shouts.
        for (var i = 0; i < managers.ChildCount - 1; i++) sources.Add(managers.GetChild(i).GetComponent<AudioSource>()!);
        Assert.Equal("Ads_Canvas", managers.GetChild(managers.ChildCount - 1).Name);
        Assert.Equal(18, sources.Count);
        Assert.All(sources, s => Assert.True(s.HasClip, s.SceneObject.Name));
        Assert.Equal((4, 3), (sound.phrases.Count, sound.shouts.Count));
        Assert.True(sound.bg_Music!.IsPlaying && sound.bg_Music.Loop);
        Assert.All(new[] { sound.soap, sound.shower, sound.rub, sound.liquid, sound.iron, sound.shower_Without_paticle }, s => Assert.True(s!.Loop));
        Assert.False(sound.task_Complete!.Loop);

        // The message text is the enum member's name, so renaming either the member or the
        // manager's method breaks the link.
        managers.SendMessage(nameof(SoundName.Iron));
        Assert.Equal("iron", _rig.Audio.Voices[^1].Clip.Name);
        Assert.True(_rig.Audio.Voices[^1].Loop && sound.iron!.IsPlaying);
        managers.SendMessage("Iron_Stop");
        Assert.False(sound.iron.IsPlaying);

        var spot = World.CreateObject("Spot");
        foreach (var name in EffectNames)
        {
            ParticleManager.Of(World).Instance!.PlayParticle(name, spot, true, 2f, null);
            // The effect is taken to be the newest root, so nothing else may be added to the world
            // between the play call and this line.
            var effect = World.Roots[^1];
            var particles = effect.GetComponent<ParticleSystem>()!;
            Assert.True(particles.IsEmitting, name);
            Assert.StartsWith("Effects/", particles.Sprite!.Name);
        }
        _rig.F.Host.StepFrames(3);
        // Every root but the spot and the managers counts as an effect, and each must have live
        // particles after three frames. A root without a particle system would fail here with a
        // null reference.
        Assert.All(World.Roots.Where(r => r.Name != "Spot" && r != managers), r => Assert.True(r.GetComponent<ParticleSystem>()!.ParticleCount > 0, r.Name));
        Assert.Empty(_rig.F.Problems);

        World.Scenes.Register("Next", _ => new SceneObject("Next_Root"));
        World.Scenes.Load("Next");
        // The frames give the scene change time to happen before the managers are checked for
        // survival.
        _rig.F.Host.StepFrames(2);
        Assert.False(managers.IsDestroyed);
    }

    [Fact]
    public void A_second_copy_of_the_managers_removes_itself()
    {
        var first = SpawnManagers();
        // The first copy has already had its frame, so it holds the instance when the second one
        // starts.
        var second = SpawnManagers();

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Zem_SoundManager.Of(World).Instance!.SceneObject);
    }

    [Fact]
    public void The_sound_toggle_template_switches_the_managers_sources()
    {
        var managers = SpawnManagers();
        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var toggle = World.Spawn(World.Assets.GetTemplate("SoundToggle")!, canvas);
        _rig.F.Host.StepFrame();
        var image = toggle.GetComponent<Image>()!;
        Assert.Equal("UI/button_sound_on", image.Sprite!.Name);

        toggle.GetComponent<Button>()!.Click();

        Assert.Equal("UI/button_sound_off", image.Sprite!.Name);
        // The first child is enough to show that the press reached the managers' sources and not
        // just the button's picture.
        Assert.True(managers.GetChild(0).GetComponent<AudioSource>()!.Mute);
        Assert.Equal(0, _rig.F.Store.GetInt("soundOn", -1));
        Assert.Empty(_rig.F.Problems);
    }
}
