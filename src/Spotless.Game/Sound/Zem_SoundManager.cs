using Spotless.Engine;
using Spotless.Engine.Audio;
using Spotless.Game.Flow;
using Spotless.Game.Settings;

namespace Spotless.Game.Sound;

/// <summary>
/// Every sound of the game: one-shot effects, a random phrase or shout, and six work sounds that
/// run while a tool works. Drag components start and stop a work sound by sending its
/// <see cref="SoundName"/> (or the name with "_Stop") as a named message to this object.
/// </summary>
/// <remarks>
/// The sound switch works by muting the sources that are direct children of this object; the
/// music switch gates every operation. Both belong to the world (<see cref="Of"/>) and are read
/// from the store ("soundOn", "musicOn") when the manager's scene starts. The manager keeps itself across scene loads.
/// The work sounds loop and belong to the tools of a level, so every scene load stops them: none
/// outlives the scene whose tool started it.
/// Each source's volume as the managers template sets it is its full level; the music and
/// effects volumes of the settings scale those levels (<see cref="Apply_Volumes"/>).
/// </remarks>
public sealed class Zem_SoundManager : Component
{
    /// <summary>Store key of the sound switch.</summary>
    public const string SoundKey = "soundOn";

    /// <summary>Store key of the music switch.</summary>
    public const string MusicKey = "musicOn";

    /// <summary>Background music; only muted and un-muted here.</summary>
    public AudioSource? bg_Music;

    /// <summary>Task-complete effect.</summary>
    public AudioSource? task_Complete;

    /// <summary>Soap work sound.</summary>
    public AudioSource? soap;

    /// <summary>Shower work sound.</summary>
    public AudioSource? shower;

    /// <summary>Fix effect.</summary>
    public AudioSource? fix_Sound;

    /// <summary>Pick-up bubble effect.</summary>
    public AudioSource? bubble;

    /// <summary>Rubbing work sound.</summary>
    public AudioSource? rub;

    /// <summary>Pouring work sound.</summary>
    public AudioSource? liquid;

    /// <summary>Ironing work sound.</summary>
    public AudioSource? iron;

    /// <summary>Wrong-drop effect.</summary>
    public AudioSource? wrong;

    /// <summary>Second shower work sound.</summary>
    public AudioSource? shower_Without_paticle;

    /// <summary>Phrases, one played at random.</summary>
    public List<AudioSource> phrases = new();

    /// <summary>Shouts, one played at random.</summary>
    public List<AudioSource> shouts = new();

    // Every direct child's source with its volume as built: the level a volume of 100 % plays it at.
    private readonly List<(AudioSource Source, float Level)> _levels = new();

    /// <summary>The sound switches and the manager of one world.</summary>
    public sealed class RunState(World world)
    {
        /// <summary>Music switch, 1 on, 0 off; every sound operation plays only while it is exactly 1.</summary>
        public int music_On = 1;

        /// <summary>Sound switch, 1 on, 0 off; drives the muting of the manager's sources.</summary>
        public int sound_On = 1;

        /// <summary>The manager <see cref="Instance"/> found last.</summary>
        public Zem_SoundManager? instance;

        /// <summary>
        /// The sound manager: the cached one while it lives, otherwise the first active manager of
        /// the world (cached), or null when there is none.
        /// </summary>
        public Zem_SoundManager? Instance
        {
            get
            {
                if (instance is null || !instance.IsAlive) instance = world.FindComponent<Zem_SoundManager>();
                return instance;
            }
        }
    }

    /// <summary>The sound manager's run-long state in <paramref name="world"/>.</summary>
    public static RunState Of(World world) => world.Slot(static w => new RunState(w));

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        World.KeepAcrossScenes(SceneObject);
        var store = Preferences.StoreOf(World);
        var run = Of(World);
        if (store.HasKey(SoundKey)) run.sound_On = store.GetInt(SoundKey);
        if (store.HasKey(MusicKey)) run.music_On = store.GetInt(MusicKey);
        RecordLevels();
        Apply_Volumes(GameSettings.MusicVolume(World), GameSettings.EffectsVolume(World));
        if (run.sound_On == 0) Mute_All_Sounds();
        if (run.music_On == 0) Mute_Music();
        World.App?.KeepScreenAwake(true);
        stopWorkSounds ??= _ => Stop_Work_Sounds();
        World.Scenes.Loaded -= stopWorkSounds;
        World.Scenes.Loaded += stopWorkSounds;
    }

    private Action<string>? stopWorkSounds;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (stopWorkSounds is not null && SceneObject.World is { } world) world.Scenes.Loaded -= stopWorkSounds;
    }

    /// <summary>Stops every work sound (soap, shower, rub, liquid, iron, second shower).</summary>
    public void Stop_Work_Sounds()
    {
        Soap_Stop();
        Shower_Stop();
        Rub_Stop();
        Liquid_Stop();
        Iron_Stop();
        Shower_Without_paticle_Stop();
    }

    /// <summary>
    /// Plays the background music at <paramref name="musicPercent"/> and every other source at
    /// <paramref name="effectsPercent"/> of its full level (each clamped to 0..100). Muting is
    /// separate: a muted source stays silent whatever its volume.
    /// </summary>
    public void Apply_Volumes(int musicPercent, int effectsPercent)
    {
        var music = Math.Clamp(musicPercent, 0, GameSettings.FullVolume) / (float)GameSettings.FullVolume;
        var effects = Math.Clamp(effectsPercent, 0, GameSettings.FullVolume) / (float)GameSettings.FullVolume;
        foreach (var (source, level) in _levels)
            source.Volume = level * (ReferenceEquals(source, bg_Music) ? music : effects);
    }

    private void RecordLevels()
    {
        _levels.Clear();
        for (var i = 0; i < SceneObject.ChildCount; i++)
            if (SceneObject.GetChild(i).GetComponent<AudioSource>() is { } source) _levels.Add((source, source.Volume));
    }

    /// <summary>Mutes the source of every direct child of this object.</summary>
    public void Mute_All_Sounds() => SetChildrenMuted(true);

    /// <summary>Un-mutes the source of every direct child of this object.</summary>
    public void Un_Mute_All_Sounds() => SetChildrenMuted(false);

    /// <summary>Mutes the background music.</summary>
    public void Mute_Music() => SetMusicMuted(true);

    /// <summary>Un-mutes the background music.</summary>
    public void Un_Mute_Music() => SetMusicMuted(false);

    /// <summary>Plays the task-complete effect.</summary>
    public void Task_Complete() => Play(task_Complete);

    /// <summary>Plays the pick-up bubble.</summary>
    public void Bubble() => Play(bubble);

    /// <summary>Plays the wrong-drop effect.</summary>
    public void Wrong() => Play(wrong);

    /// <summary>Plays the fix effect.</summary>
    public void Fix_Sound() => Play(fix_Sound);

    /// <summary>Plays one of the phrases, picked at random.</summary>
    public void Random_Phrases_Music() => PlayRandom(phrases);

    /// <summary>Plays one of the shouts, picked at random.</summary>
    public void Random_Shouts_Music() => PlayRandom(shouts);

    /// <summary>Starts the soap work sound.</summary>
    public void Soap() => Play(soap);

    /// <summary>Stops the soap work sound.</summary>
    public void Soap_Stop() => StopSource(soap);

    /// <summary>Starts the shower work sound.</summary>
    public void Shower() => Play(shower);

    /// <summary>Stops the shower work sound.</summary>
    public void Shower_Stop() => StopSource(shower);

    /// <summary>Starts the rubbing work sound.</summary>
    public void Rub() => Play(rub);

    /// <summary>Stops the rubbing work sound.</summary>
    public void Rub_Stop() => StopSource(rub);

    /// <summary>Starts the pouring work sound.</summary>
    public void Liquid() => Play(liquid);

    /// <summary>Stops the pouring work sound.</summary>
    public void Liquid_Stop() => StopSource(liquid);

    /// <summary>Starts the ironing work sound.</summary>
    public void Iron() => Play(iron);

    /// <summary>Stops the ironing work sound.</summary>
    public void Iron_Stop() => StopSource(iron);

    /// <summary>Starts the second shower work sound.</summary>
    public void Shower_Without_paticle() => Play(shower_Without_paticle);

    /// <summary>Stops the second shower work sound.</summary>
    public void Shower_Without_paticle_Stop() => StopSource(shower_Without_paticle);

    private bool IsOpen(AudioSource? source) => source is not null && source.HasClip && Of(World).music_On == 1;

    // Play restarts a source that is already playing, so a repeated start begins the clip again.
    private void Play(AudioSource? source)
    {
        if (IsOpen(source)) source!.Play();
    }

    private void StopSource(AudioSource? source)
    {
        if (IsOpen(source)) source!.Stop();
    }

    private void PlayRandom(List<AudioSource> sources)
    {
        if (sources is null || sources.Count == 0) return;
        Play(sources[World.RandomInt(0, sources.Count)]);
    }

    private void SetChildrenMuted(bool muted)
    {
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            // A child without a source has nothing to mute.
            var source = SceneObject.GetChild(i).GetComponent<AudioSource>();
            if (source is not null) source.Mute = muted;
        }
    }

    private void SetMusicMuted(bool muted)
    {
        var source = bg_Music?.SceneObject.GetComponent<AudioSource>();
        if (source is not null) source.Mute = muted;
    }
}
