using Spotless.Engine.Assets;
using Spotless.Engine.Audio;

namespace Spotless.Tests.Shared;

/// <summary>
/// An audio device for tests: records what it is asked to do and remembers its voices, numbered
/// from 1 in the order they start; a voice sounds until stopped or <see cref="Finish"/>ed.
/// </summary>
internal sealed class FakeAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required int Id;
        public required AudioClip Clip;
        public required bool Loop;
        public float Volume;
        public bool Playing = true;
    }

    public List<Voice> Voices { get; } = new();

    public List<string> Calls { get; } = new();

    public bool IsReady => true;

    public Voice Last => Voices[^1];

    public int PlayingCount => Voices.Count(v => v.Playing);

    /// <summary>Clip names in the order they were started.</summary>
    public List<string> Started => Voices.ConvertAll(v => v.Clip.Name);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Id = Voices.Count + 1, Clip = clip, Loop = loop, Volume = volume };
        Voices.Add(v);
        Calls.Add($"play {clip.Name} {volume} {(loop ? "loop" : "once")} -> {v.Id}");
        return v.Id;
    }

    public void Stop(int voice)
    {
        Calls.Add($"stop {voice}");
        var v = Find(voice);
        if (v is not null) v.Playing = false;
    }

    public void SetVolume(int voice, float volume)
    {
        Calls.Add($"volume {voice} {volume}");
        var v = Find(voice);
        if (v is not null) v.Volume = volume;
    }

    public bool IsPlaying(int voice) => Find(voice)?.Playing ?? false;

    public void Update() => Calls.Add("update");

    /// <summary>The clip of a voice ran out.</summary>
    public void Finish(int voice) => Find(voice)!.Playing = false;

    private Voice? Find(int id) => id >= 1 && id <= Voices.Count ? Voices[id - 1] : null;
}
