/*
 * Keeps played sounds in memory as a list of voices, so that a test can inspect clip, volume, loop
 * flag and state afterwards. Voices are only ever appended, and a stopped one stays in the list
 * with Playing cleared.
 */
using Spotless.Engine.Assets;
using Spotless.Engine.Audio;

namespace Spotless.Game.Tests.Sound;

/// <summary>An audio device that remembers its voices; a voice sounds until stopped.</summary>
internal sealed class FakeAudio : IAudioDevice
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

    public bool IsReady => true;

    /// <summary>Clip names in the order they were started.</summary>
    public List<string> Started => Voices.ConvertAll(v => v.Clip.Name);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Ids are list positions counted from 1: the first voice gets id 1 and sits at index 0,
        // hence the "voice - 1" elsewhere.
        Voices.Add(new Voice { Id = Voices.Count + 1, Clip = clip, Loop = loop, Volume = volume });
        return Voices.Count;
    }

    public void Stop(int voice) => Voices[voice - 1].Playing = false;

    public void SetVolume(int voice, float volume) => Voices[voice - 1].Volume = volume;

    /// <summary>
    /// Id 0 or an id past the end reads as not playing, whereas Stop and SetVolume would throw on
    /// it.
    /// </summary>
    public bool IsPlaying(int voice) => voice >= 1 && voice <= Voices.Count && Voices[voice - 1].Playing;

    public void Update() { }
}
