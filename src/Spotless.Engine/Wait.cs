namespace Spotless.Engine;

/// <summary>What a timed routine waits for before it resumes. Yield one from a routine.</summary>
public readonly struct Wait
{
    internal enum WaitKind : byte { Frame, GameSeconds, RealSeconds }

    internal readonly WaitKind Kind;
    internal readonly float Duration;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => default;

    /// <summary>Resume once this many seconds of game time have passed (never while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}
