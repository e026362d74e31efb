namespace Spotless.Engine.Services;

/// <summary>
/// What the game asks of the machine it runs on. The host supplies a real one; tests swap in
/// their own.
/// </summary>
public interface IAppServices
{
    /// <summary>Asks the host to close the game at the end of this frame.</summary>
    void Quit();

    /// <summary>Whether <see cref="Quit"/> was asked for.</summary>
    bool QuitRequested { get; }

    /// <summary>
    /// Opens an address in the browser. Only absolute http/https addresses are opened; anything
    /// else is refused with a warning. Returns whether the browser was started.
    /// </summary>
    bool OpenUrl(string address);

    /// <summary>Keeps the screen from dimming while the game runs (false lets it sleep again).</summary>
    void KeepScreenAwake(bool awake);

    /// <summary>Whether the internet seems reachable.</summary>
    bool IsInternetReachable { get; }

    /// <summary>Total system memory in megabytes.</summary>
    int SystemMemoryMB { get; }

    /// <summary>Whether the game fills the screen; false where the host has no window.</summary>
    bool IsFullScreen => false;

    /// <summary>Switches between full screen and a window, where the host has a window; else does nothing.</summary>
    void ToggleFullScreen() { }
}
