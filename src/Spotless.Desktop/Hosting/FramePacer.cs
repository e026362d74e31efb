using System.Diagnostics;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// How often the window steps the game, and the real time each step is given. 60 times a
/// second while the player acts or something moves; after <see cref="IdleAfterSeconds"/> with
/// no input and no frame that showed anything new, <see cref="IdleRate"/>; with the window
/// unfocused or minimised, <see cref="BackgroundRate"/>. Each step gets the real time since the
/// last (the world caps it at <see cref="Engine.GameTime.MaxFrameSeconds"/>, which every rate
/// here stays under), so timers and game time run the same at any rate. Deadlines follow on
/// from one another rather than from when a wait ended, so the rate holds on average whatever
/// the sleep's grain; a wait also wakes for looping sounds that are due to start again.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Steps a second while the player acts or the picture changes.</summary>
    public const double ActiveRate = 60;

    /// <summary>Steps a second once nothing has happened for <see cref="IdleAfterSeconds"/>.</summary>
    public const double IdleRate = 20;

    /// <summary>Steps a second while the window is unfocused or minimised.</summary>
    public const double BackgroundRate = 12;

    /// <summary>Seconds without input or a changed frame before the idle rate.</summary>
    public const double IdleAfterSeconds = 3;

    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _last = -1, _deadline = -1, _lastActivity;

    /// <summary>A pacer on the real clock.</summary>
    public FramePacer()
        : this(Stopwatch.GetTimestamp, static span => Thread.Sleep(span))
    {
    }

    /// <summary>A pacer on the given clock (Stopwatch ticks) and sleep.</summary>
    public FramePacer(Func<long> now, Action<TimeSpan> sleep)
    {
        _now = now;
        _sleep = sleep;
        _lastActivity = now();
    }

    /// <summary>The rate for a window in front or not, quiet for <paramref name="quietSeconds"/>.</summary>
    public static double RateFor(bool foreground, double quietSeconds) =>
        !foreground ? BackgroundRate : quietSeconds >= IdleAfterSeconds ? IdleRate : ActiveRate;

    /// <summary>Real seconds since the last call: the step's time. 0 the first time.</summary>
    public float TakeElapsed()
    {
        var now = _now();
        var seconds = _last < 0 ? 0 : (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        return (float)seconds;
    }

    /// <summary>Notes a frame with input or a changed picture: the active rate comes back at once.</summary>
    public void NoteActivity() => _lastActivity = _now();

    /// <summary>Seconds since the last <see cref="NoteActivity"/>.</summary>
    public double QuietSeconds => (_now() - _lastActivity) / (double)Stopwatch.Frequency;

    /// <summary>Seconds until something must run within a wait (a looping sound due to start again); null for nothing.</summary>
    public Func<double>? SecondsToWake { get; set; }

    /// <summary>What runs within a wait when <see cref="SecondsToWake"/> comes to 0.</summary>
    public Action? Wake { get; set; }

    /// <summary>
    /// Waits for the next frame's deadline at <paramref name="rate"/> steps a second, cut where
    /// <see cref="SecondsToWake"/> says for <see cref="Wake"/> to run.
    /// </summary>
    public void Wait(double rate)
    {
        var period = (long)(Stopwatch.Frequency / rate);
        var now = _now();
        // A frame that overran its slot by more than a period starts the schedule afresh,
        // rather than the next frames hurrying to catch up.
        _deadline = _deadline < 0 || now - _deadline > period ? now + period : _deadline + period;
        while (true)
        {
            var left = (_deadline - now) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            var due = SecondsToWake?.Invoke() ?? double.PositiveInfinity;
            if (due <= 0)
            {
                Wake?.Invoke();
                due = SecondsToWake?.Invoke() ?? double.PositiveInfinity;
            }
            // Whole milliseconds, rounded up: a wake a little late, never a spin.
            _sleep(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Min(left, Math.Max(due, 0.0005)) * 1000)));
            now = _now();
        }
    }
}
