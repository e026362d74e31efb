namespace Spotless.Engine.Services;

/// <summary>A window's switch between full screen and a window.</summary>
public interface IFullScreenSwitch
{
    /// <summary>Whether the window fills the screen.</summary>
    bool IsFullScreen { get; }

    /// <summary>Switches to the other state.</summary>
    void Toggle();
}
