using Spotless.Engine.Audio;
using Spotless.Engine.Services;

namespace Spotless.Engine;

public sealed partial class World
{
    private IAudioDevice _audio = SilentAudioDevice.Instance;

    /// <summary>
    /// The sound output; silent until the host gives a device. A window opens its sound output
    /// after the first frame, when the managers may already have started their music: every
    /// source still meant to be looping (playing, not stopped) starts again on the new device, so
    /// the music is heard from then on. One-shot sounds are not replayed late.
    /// </summary>
    public IAudioDevice Audio
    {
        get => _audio;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _audio)) return;
            _audio = value;
            var sources = new List<AudioSource>();
            FindComponents(sources);
            foreach (var s in sources) s.ResumeLoop();
        }
    }

    /// <summary>Quit, browser, screen, network and memory services; set by the host.</summary>
    public IAppServices? App { get; set; }

    // Once per frame, after the scene work, so the device sees this frame's plays and stops.
    private void UpdateServices()
    {
        try
        {
            Audio.Update();
        }
        catch (Exception e)
        {
            Log.Error($"audio update failed: {Messages.Describe(e)}");
        }
    }
}
