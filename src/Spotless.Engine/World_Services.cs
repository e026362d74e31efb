using Spotless.Engine.Audio;
using Spotless.Engine.Services;

namespace Spotless.Engine;

public sealed partial class World
{
    /// <summary>The sound output; silent until the host gives a device.</summary>
    public IAudioDevice Audio { get; set; } = SilentAudioDevice.Instance;

    /// <summary>Quit, browser, screen, network and memory services; set by the host.</summary>
    public IAppServices? App { get; set; }
}
