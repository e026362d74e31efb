namespace Spotless.Engine;

/// <summary>The world's clocks, advanced once at the start of every frame.</summary>
public sealed class GameTime
{
    /// <summary>Longest real frame the world accepts, so a stall is not a leap.</summary>
    public const float MaxFrameSeconds = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Game seconds the last frame lasted: real time times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame lasted, whatever the time scale.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started.</summary>
    public double GameClock { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealClock { get; private set; }

    /// <summary>
    /// The run's timeline as its log and trace stamp it: while a frame runs, the real seconds
    /// stepped before it began (so the first scene loads at 0); between frames, all stepped so far.
    /// </summary>
    public double StampClock => _inFrame ? _frameStart : RealClock;

    private bool _inFrame;
    private double _frameStart;

    /// <summary>Frames stepped so far; the current frame's number while one runs.</summary>
    public long Frame { get; private set; }

    /// <summary>Speed of game time: 0 stands game-time waits, delayed calls and tweens still.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        RealDeltaTime = Math.Min(realSeconds, MaxFrameSeconds);
        _frameStart = RealClock;
        _inFrame = true;
        DeltaTime = RealDeltaTime * _timeScale;
        RealClock += RealDeltaTime;
        GameClock += DeltaTime;
        Frame++;
    }

    internal void EndFrame() => _inFrame = false;
}
