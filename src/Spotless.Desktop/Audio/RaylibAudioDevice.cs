using System.Diagnostics;
using Raylib_cs;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Audio;

namespace Spotless.Desktop.Audio;

/// <summary>
/// Sound output through raylib's audio (PulseAudio, then ALSA). Each clip becomes one raylib
/// sound, made on its first play and kept in <see cref="AudioClip.DeviceHandle"/>; each voice
/// plays on a sound alias of it, so one clip can sound on several sources at once. Aliases are
/// reused once their voice has ended. raylib reports a sound as playing for up to a second and a
/// half past its end, so a voice's end is reckoned from the clip's length instead, and looping
/// voices are restarted by <see cref="Update"/> when their time is up.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _active = new(32);
    private readonly List<ClipSound> _sounds = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextVoice = 1;
    private bool _closed;

    private RaylibAudioDevice(Log log) => _log = log;

    /// <summary>
    /// Opens the sound output; null (after one warning line) when there is none, in which case
    /// the caller keeps the silent device.
    /// </summary>
    public static RaylibAudioDevice? Open(Log log)
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device; the game runs silently");
            return null;
        }
        return new RaylibAudioDevice(log);
    }

    /// <inheritdoc/>
    public bool IsReady => !_closed;

    /// <summary>Voices sounding now (looping or not yet at their end).</summary>
    public int ActiveVoices => _active.Count;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_closed) return 0;
        var sound = SoundOf(clip);
        if (sound is null) return 0;
        var alias = sound.TakeAlias();
        var voice = new Voice(_nextVoice++, sound, alias, loop);
        if (_nextVoice == int.MaxValue) _nextVoice = 1;
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        voice.EndsAt = Now + clip.LengthSeconds;
        _voices[voice.Id] = voice;
        _active.Add(voice);
        return voice.Id;
    }

    /// <inheritdoc/>
    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Retire(v);
        _active.Remove(v);
    }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Now < v.EndsAt);

    /// <inheritdoc/>
    public void Update()
    {
        var now = Now;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (now < v.EndsAt) continue;
            if (v.Loop)
            {
                Raylib.PlaySound(v.Alias);
                v.EndsAt = now + v.Sound.Clip.LengthSeconds;
            }
            else
            {
                Retire(v);
                _active.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Seconds until <see cref="Update"/> must run to restart a looping voice on time (infinity
    /// when none loops), so a loop that steps less often than the clips' ends can wake for them.
    /// </summary>
    public double SecondsToNextRestart
    {
        get
        {
            var next = double.PositiveInfinity;
            foreach (var v in _active)
                if (v.Loop) next = Math.Min(next, v.EndsAt);
            return Math.Max(0, next - Now);
        }
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private void Retire(Voice v)
    {
        _voices.Remove(v.Id);
        v.Sound.ReturnAlias(v.Alias);
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipSound cached) return cached;
        if (clip.DeviceHandle is not null) return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.Wav);
        Sound sound = default;
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            _log.Error($"sound {clip.Name} could not be decoded");
            // Remember the failure so it is logged once, not on every play.
            clip.DeviceHandle = FailedClip;
            return null;
        }
        var made = new ClipSound(clip, sound);
        clip.DeviceHandle = made;
        _sounds.Add(made);
        return made;
    }

    private static readonly object FailedClip = new();

    /// <summary>Stops everything, frees the sounds and closes the output.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var v in _active) Raylib.StopSound(v.Alias);
        _active.Clear();
        _voices.Clear();
        foreach (var s in _sounds) s.Unload();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(int id, ClipSound sound, Sound alias, bool loop)
        {
            Id = id;
            Sound = sound;
            Alias = alias;
            Loop = loop;
        }

        public int Id { get; }
        public ClipSound Sound { get; }
        public Sound Alias { get; }
        public bool Loop { get; }
        public double EndsAt { get; set; }
    }

    private sealed class ClipSound
    {
        private readonly Stack<Sound> _free = new();
        private readonly List<Sound> _all = new();

        public ClipSound(AudioClip clip, Sound sound)
        {
            Clip = clip;
            Sound = sound;
        }

        public AudioClip Clip { get; }
        public Sound Sound { get; }

        public Sound TakeAlias()
        {
            if (_free.TryPop(out var alias)) return alias;
            alias = Raylib.LoadSoundAlias(Sound);
            _all.Add(alias);
            return alias;
        }

        public void ReturnAlias(Sound alias) => _free.Push(alias);

        public void Unload()
        {
            foreach (var a in _all) Raylib.UnloadSoundAlias(a);
            _all.Clear();
            _free.Clear();
            Raylib.UnloadSound(Sound);
            Clip.DeviceHandle = null;
        }
    }
}
