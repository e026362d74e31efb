using System.Diagnostics;

namespace Spotless.Engine.Services;

/// <summary>
/// The desktop's application services: quit, the browser, keeping the screen awake, internet
/// reachability and system memory. Helper programs are found on PATH (never in the current or
/// the application's folder) and started by their absolute path through an
/// <see cref="IProcessStarter"/>, always with their arguments as a list and never through a shell.
/// </summary>
public sealed partial class SystemAppServices : IAppServices, IDisposable
{
    private readonly Log _log;
    private readonly IProcessStarter _starter;
    private int _memoryMB;

    private const string BrowserOpener = "xdg-open";
    private const string ScreensaverTool = "xdg-screensaver";

    /// <summary>Creates the services.</summary>
    /// <param name="log">Where refusals and failures are written.</param>
    /// <param name="starter">Starts helper programs; the real one when null.</param>
    /// <param name="reachabilityProbe">
    /// The reachability check, run on a background thread; when null, the machine's own state
    /// answers: a network interface other than loopback is up. No connection is ever opened.
    /// </param>
    /// <param name="reachabilityCacheTime">How long a check's answer is used before a new one starts (default 30 s).</param>
    /// <param name="offline">Answer "not reachable" always, without checking (the command line's --offline).</param>
    /// <param name="pinnedReachability">Give this answer always, without checking (a recorded or replayed run).</param>
    public SystemAppServices(
        Log log,
        IProcessStarter? starter = null,
        Func<bool>? reachabilityProbe = null,
        TimeSpan? reachabilityCacheTime = null,
        bool offline = false,
        bool? pinnedReachability = null)
    {
        if (pinnedReachability is { } pinned)
        {
            offline |= !pinned;
            _pinnedReachable = pinned;
        }
        _log = log;
        _starter = starter ?? SystemProcessStarter.Instance;
        _resetScreensaver = ResetScreensaver;
        _runCheck = RunReachabilityCheck;
        _offline = offline;
        _probe = reachabilityProbe ?? NonLoopbackInterfaceUp;
        _cacheTime = reachabilityCacheTime ?? TimeSpan.FromSeconds(30);
        // The first answer is worked out on another core (listing the interfaces takes several
        // milliseconds of a start-up); the first read waits for it if it is not in yet.
        if (!offline && pinnedReachability is null) _firstCheck = Task.Run(FirstCheck);
    }

    /// <summary>The system whose helper programs are used; null on one the game has none for.</summary>
    internal Persistence.DesktopSystem? System { get; init; } =
        OperatingSystem.IsLinux() ? Persistence.DesktopSystem.Linux
        : OperatingSystem.IsMacOS() ? Persistence.DesktopSystem.MacOS
        : OperatingSystem.IsWindows() ? Persistence.DesktopSystem.Windows
        : null;

    /// <summary>Whether the helper programs are the Linux desktop's (xdg-open, xdg-screensaver).</summary>
    internal bool IsLinux
    {
        get => System == Persistence.DesktopSystem.Linux;
        init => System = value ? Persistence.DesktopSystem.Linux : null;
    }

    /// <summary>Windows' own folder (explorer.exe, the opener there, is in it).</summary>
    internal string WindowsFolder { get; init; } = Environment.GetFolderPath(Environment.SpecialFolder.Windows);

    // The system's own opener of web addresses, by absolute path: xdg-open from PATH on Linux,
    // open(1) on macOS, Explorer on Windows. Each takes the address as its one argument.
    private string? BrowserOpenerPath() => System switch
    {
        Persistence.DesktopSystem.Linux => HelperProgram.Find(BrowserOpener, SearchPath),
        Persistence.DesktopSystem.MacOS => "/usr/bin/open",
        Persistence.DesktopSystem.Windows when Path.IsPathFullyQualified(WindowsFolder) => Path.Combine(WindowsFolder, "explorer.exe"),
        _ => null,
    };

    /// <summary>The folders helper programs are looked for in (PATH's syntax).</summary>
    internal string? SearchPath { get; init; } = Environment.GetEnvironmentVariable("PATH");

    /// <summary>A run with no window: it has no screen to keep awake, so it starts no screensaver tool.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// The clock the reachability answer's age and the screensaver resets are timed by (the
    /// system's by default), set from outside so a test can move time on rather than wait it out.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where total memory is read from.</summary>
    internal string MemInfoPath { get; init; } = SystemMemory.MemInfoPath;

    /// <summary>The window's full-screen switch, set by a host that has a window.</summary>
    public IFullScreenSwitch? FullScreen { get; set; }

    /// <inheritdoc/>
    public bool IsFullScreen => FullScreen?.IsFullScreen ?? false;

    /// <inheritdoc/>
    public void ToggleFullScreen() => FullScreen?.Toggle();

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    /// <inheritdoc/>
    public void Quit()
    {
        if (!QuitRequested) _log.Info("quit requested");
        QuitRequested = true;
    }

    /// <inheritdoc/>
    /// <remarks>
    /// The address is handed to the system's opener (xdg-open on Linux, open on macOS, Explorer
    /// on Windows) as its single argument, exactly as given. Addresses that are not absolute
    /// http or https, or that contain white space, are refused; so is every address on other
    /// systems. Each refusal or failed start logs a warning.
    /// </remarks>
    public bool OpenUrl(string address)
    {
        if (!WebAddress.IsOpenable(address))
        {
            _log.Warning($"refused to open the address '{WebAddress.ForLog(address)}': only absolute http or https addresses are opened");
            return false;
        }
        if (System is null)
        {
            _log.Warning($"cannot open '{WebAddress.ForLog(address)}': no browser opener on this system");
            return false;
        }
        if (BrowserOpenerPath() is not { } opener)
        {
            _log.Warning(IsLinux
                ? $"cannot open '{WebAddress.ForLog(address)}': {BrowserOpener} was not found on PATH"
                : $"cannot open '{WebAddress.ForLog(address)}': the system's opener was not found");
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        if (_starter.Start(info)) return true;
        _log.Warning($"cannot open '{WebAddress.ForLog(address)}': {Path.GetFileName(opener)} could not be started");
        return false;
    }

    /// <inheritdoc/>
    /// <remarks>Read once, then remembered: /proc/meminfo's MemTotal, or the runtime's figure where that is missing.</remarks>
    public int SystemMemoryMB
    {
        get
        {
            if (_memoryMB == 0) _memoryMB = SystemMemory.TotalMB(MemInfoPath);
            return _memoryMB;
        }
    }

    /// <summary>Stops the screensaver resets.</summary>
    public void Dispose() => StopScreensaverResets();
}
