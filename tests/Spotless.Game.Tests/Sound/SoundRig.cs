/*
 * Builds a sound manager and a toggle button by hand in a test world whose audio goes to a fake
 * device. A test may set preferences through F first, then calls Build and, if needed, Toggle;
 * both attach their object and step one frame so that it has started on return. Sources gives
 * access to each audio source by name.
 */
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Audio;
using Spotless.Engine.UI;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Sound;

/// <summary>A sound manager built in code, each source a direct child with a clip named after its field.</summary>
internal sealed class SoundRig : IDisposable
{
    /// <summary>
    /// Each entry must be the exact name of a public field on the manager: Build finds it by
    /// reflection, and a misspelt one fails with a null reference.
    /// </summary>
    public static readonly string[] Fields =
        ["bg_Music", "task_Complete", "soap", "shower", "fix_Sound", "bubble", "rub", "liquid", "iron", "wrong", "shower_Without_paticle"];

    public SoundRig()
    {
        World.Audio = Audio;
    }

    public FlowFixture F { get; } = new();

    public World World => F.World;

    public FakeAudioDevice Audio { get; } = new();

    public Dictionary<string, AudioSource> Sources { get; } = new();

    public Zem_SoundManager Build(int phrases = 4)
    {
        var root = new SceneObject("Sounds");
        var manager = root.AddComponent<Zem_SoundManager>();
        foreach (var field in Fields)
        {
            var source = AddSource(root, field);
            typeof(Zem_SoundManager).GetField(field)!.SetValue(manager, source);
        }
        for (var i = 0; i < phrases; i++) manager.phrases.Add(AddSource(root, "phrase_" + i));
        // Attached only once all fields, phrases and children are set, so start-up code finds the
        // complete manager.
        World.AddRootAndAttach(root);
        F.Host.StepFrame();
        return manager;
    }

    private AudioSource AddSource(SceneObject root, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(root, keepWorldPosition: false);
        var source = o.AddComponent<AudioSource>();
        // The clip holds no sound data; its name is what tests recognise it by.
        source.Clip = new AudioClip(name, Array.Empty<byte>(), 1f);
        // Keyed by name, so a second Build on the same rig replaces the first one's entries.
        Sources[name] = source;
        return source;
    }

    /// <summary>A toggle button with two pictures (or none), started in the next frame.</summary>
    public (Zem_Sound_Setting Toggle, Image? Image, Sprite On, Sprite Off) Toggle(bool withImage = true)
    {
        var on = new Sprite("UI/button_sound_on", 8, 8);
        var off = new Sprite("UI/button_sound_off", 8, 8);
        var o = new SceneObject("SoundToggle");
        var image = withImage ? o.AddComponent<Image>() : null;
        o.AddComponent<Button>();
        // The order matters: index 0 is the picture for sound on, index 1 the one for sound off.
        var toggle = o.AddComponent(new Zem_Sound_Setting { sound_On_Off_Sprites = [on, off] });
        World.AddRootAndAttach(o);
        F.Host.StepFrame();
        return ((Zem_Sound_Setting)toggle, image, on, off);
    }

    public void Dispose()
    {
        F.Dispose();
    }
}
