using Spotless.Engine.Assets;

namespace Spotless.Engine.Audio;

/// <summary>
/// The sound output behind every <see cref="Assets.AudioClip"/> that plays. Voices are small
/// integer ids; a voice that has ended or was stopped is simply not playing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output; playing then does nothing.</summary>
    bool IsReady { get; }

    /// <summary>Starts a clip from its beginning and returns its voice.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice.</summary>
    void Stop(int voice);

    /// <summary>Changes a voice's volume (0 silences it without stopping it).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Whether a voice is still sounding.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame (loops, finished voices).</summary>
    void Update();
}
