using Spotless.Engine.Audio;
using Spotless.Engine.Services;

namespace Spotless.Engine;

public sealed partial class World
{
    /// <summary>The sound output; silent until the host gives a device.</summary>
    public IAudioDevice Audio { get; set; } = SilentAudioDevice.Instance;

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
