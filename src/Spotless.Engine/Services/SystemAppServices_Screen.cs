using System.Diagnostics;

namespace Spotless.Engine.Services;

public sealed partial class SystemAppServices
{
    private readonly object _screenGate = new();
    private readonly TimerCallback _resetScreensaver;
    private ITimer? _screensaverTimer;
    private string? _screensaverTool;
    private int _resetting;

    /// <summary>Whether the game last asked to keep the screen awake.</summary>
    public bool IsKeepingScreenAwake { get; private set; }

    /// <summary>How often the screensaver's idle timer is reset while the screen is kept awake.</summary>
    internal TimeSpan ScreensaverResetInterval { get; init; } = TimeSpan.FromSeconds(50);

    /// <inheritdoc/>
    /// <remarks>
    /// Suspending the screensaver properly needs the window's id, which only the window host has.
    /// Without it, on Linux, this resets the screensaver's idle timer with
    /// <c>xdg-screensaver reset</c> at once and then every 50 seconds, which keeps the screen on
    /// wherever that tool works. If the tool cannot be started, a warning is logged and the
    /// resets stop; elsewhere the request is only recorded. Either way an information line says
    /// what was done. A headless run keeps nothing awake.
    /// </remarks>
    public void KeepScreenAwake(bool awake)
    {
        lock (_screenGate)
        {
            if (awake == IsKeepingScreenAwake) return;
            IsKeepingScreenAwake = awake;
            if (!awake)
            {
                StopScreensaverResetsLocked();
                _log.Info("the screen may sleep again");
                return;
            }
            if (Headless)
            {
                _log.Info("keep the screen awake: not needed, this run has no window");
                return;
            }
            if (!IsLinux)
            {
                _log.Info("keep the screen awake: noted, but this system has no screensaver tool to ask");
                return;
            }
            _screensaverTool = HelperProgram.Find(ScreensaverTool, SearchPath);
            if (_screensaverTool is null)
            {
                // Many desktops have no such helper and are none the worse for it: an info line at
                // each launch, not a warning.
                _log.Info($"{ScreensaverTool} was not found on PATH; the screen may still go to sleep");
                return;
            }
            _log.Info($"keeping the screen awake: resetting the screensaver every {ScreensaverResetInterval.TotalSeconds:0.#} s");
            // Started once it is in place: a clock may run the first reset within the call that sets it going.
            _screensaverTimer = Clock.CreateTimer(_resetScreensaver, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _screensaverTimer.Change(TimeSpan.Zero, ScreensaverResetInterval);
        }
    }

    private void ResetScreensaver(object? state)
    {
        // Timer callbacks may overlap on a busy machine: one reset at a time, and none after a failure.
        if (Interlocked.Exchange(ref _resetting, 1) == 1) return;
        try
        {
            if (Volatile.Read(ref _screensaverTool) is not { } tool) return;
            var info = new ProcessStartInfo(tool) { UseShellExecute = false };
            info.ArgumentList.Add("reset");
            if (_starter.Start(info)) return;
            lock (_screenGate)
            {
                if (_screensaverTimer is null) return;
                StopScreensaverResetsLocked();
                Volatile.Write(ref _screensaverTool, null);
            }
            _log.Warning($"{ScreensaverTool} could not be started; the screen may still go to sleep");
        }
        finally
        {
            Volatile.Write(ref _resetting, 0);
        }
    }

    private void StopScreensaverResets()
    {
        lock (_screenGate) StopScreensaverResetsLocked();
    }

    private void StopScreensaverResetsLocked()
    {
        _screensaverTimer?.Dispose();
        _screensaverTimer = null;
    }
}
