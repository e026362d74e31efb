using Spotless.Engine.Assets;

namespace Spotless.Engine.Audio;

/// <summary>No sound output: every voice is silent and never playing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>The shared silent device.</summary>
    public static readonly SilentAudioDevice Instance = new();

    /// <inheritdoc/>
    public bool IsReady => false;

    /// <inheritdoc/>
    public int Play(AudioClip clip, float volume, bool loop) => 0;

    /// <inheritdoc/>
    public void Stop(int voice) { }

    /// <inheritdoc/>
    public void SetVolume(int voice, float volume) { }

    /// <inheritdoc/>
    public bool IsPlaying(int voice) => false;

    /// <inheritdoc/>
    public void Update() { }
}
