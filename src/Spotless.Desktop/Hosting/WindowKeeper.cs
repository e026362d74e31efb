using System.Diagnostics;
using Raylib_cs;
using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.Engine.Services;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Restores the window's last size, place and full-screen state at launch and keeps them in
/// <see cref="WindowPlacement.FileName"/>: a change is saved once it has held for a second (so a
/// drag of the window's edge is one write, and a crash loses at most that second) and at exit.
/// Full screen is raylib's borderless full-screen window; the windowed size and place are kept
/// meanwhile, so leaving full screen at the next launch gives the window back where it was.
/// The file is written on a worker, so no frame waits on the disk; <see cref="Dispose"/> waits
/// for the last write.
/// </summary>
internal sealed class WindowKeeper : IFullScreenSwitch, IDisposable
{
    private const double SettleSeconds = 1.0;
    private readonly string _folder;
    private readonly Log _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private WindowPlacement _windowed;
    private WindowPlacement? _saved;
    private WindowPlacement _last;
    private double _changedAt;
    private readonly BackgroundWrites _writes;
    private readonly object _gate = new();
    private WindowPlacement _toWrite;

    public WindowKeeper(string folder, Log log)
    {
        _folder = folder;
        _log = log;
        _writes = new BackgroundWrites("window state writer", Write);
    }

    /// <inheritdoc/>
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <inheritdoc/>
    public void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        _log.Info(IsFullScreen ? "full screen on" : "full screen off");
    }

    /// <summary>Puts the window where the file says; call once, right after the window opens.</summary>
    public void Restore()
    {
        var position = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        _last = _windowed;
        var kept = WindowPlacement.Load(_folder, _log);
        if (kept is null) return;
        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var p = kept.Value.FitTo((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        _windowed = p with { FullScreen = false };
        if (p.FullScreen && !IsFullScreen) Raylib.ToggleBorderlessWindowed();
        _last = p;
        _saved = kept;
        _log.Info($"window restored to {Describe(p)}");
    }

    private static string Describe(WindowPlacement p) => $"{p.Width} x {p.Height} at {p.X}, {p.Y}{(p.FullScreen ? ", full screen" : "")}";

    /// <summary>Notes this frame's size and place; saves a change that has settled.</summary>
    public void Track()
    {
        WindowPlacement now;
        if (IsFullScreen)
        {
            now = _windowed with { FullScreen = true };
        }
        else
        {
            var position = Raylib.GetWindowPosition();
            now = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
            _windowed = now;
        }
        var time = _clock.Elapsed.TotalSeconds;
        if (now != _last)
        {
            _last = now;
            _changedAt = time;
        }
        if (_saved != _last && time - _changedAt >= SettleSeconds) Save();
    }

    /// <summary>Has the placement saved (on the worker) if it differs from the file's.</summary>
    public void Save()
    {
        if (_saved == _last) return;
        // A failure is logged once and tried again at the next change, not every frame.
        lock (_gate) _toWrite = _last;
        _writes.Request();
        _saved = _last;
    }

    /// <summary>Waits for the last save asked for, then ends the worker.</summary>
    public void Dispose() => _writes.Dispose();

    private void Write()
    {
        WindowPlacement placement;
        lock (_gate) placement = _toWrite;
        if (placement.Save(_folder, _log)) _log.Info($"window saved as {Describe(placement)}");
    }
}
