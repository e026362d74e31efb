using System.Numerics;

namespace Spotless.Engine.Hosting;

/// <summary>
/// Runs a world with no window: fixed 1/60 s frames, as fast as the CPU allows. Tests use it to
/// step frames and seconds and to drive the pointer the way a finger would (press, move,
/// release at screen points); the executable's headless mode uses <see cref="Run"/>.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The real length of one headless frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    private bool _held;
    private bool _pressNext;
    private bool _releaseNext;

    /// <summary>Hosts <paramref name="world"/>.</summary>
    public HeadlessHost(World world) => World = world;

    /// <summary>The hosted world.</summary>
    public World World { get; }

    /// <summary>Where the pointer is, in screen pixels (origin bottom left).</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>Whether the pointer button is down.</summary>
    public bool Held => _held;

    /// <summary>Runs one frame with the pointer as it stands.</summary>
    public void StepFrame()
    {
        var input = new InputSnapshot(Pointer, _held, _pressNext, _releaseNext);
        _pressNext = false;
        _releaseNext = false;
        World.Step(input, FrameSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) StepFrame();
    }

    /// <summary>
    /// Runs as many frames as fit in <paramref name="realSeconds"/> of real time (rounded up), so a
    /// time scale of 0 cannot hang the caller.
    /// </summary>
    public void StepSeconds(double realSeconds)
    {
        var frames = (int)Math.Ceiling(realSeconds / FrameSeconds - 1e-6);
        StepFrames(Math.Max(frames, 0));
    }

    /// <summary>Presses the pointer at <paramref name="screen"/> and runs that frame.</summary>
    public void Press(Vector2 screen)
    {
        Pointer = screen;
        _held = true;
        _pressNext = true;
        StepFrame();
    }

    /// <summary>Moves the pointer to <paramref name="screen"/> and runs that frame.</summary>
    public void MoveTo(Vector2 screen)
    {
        Pointer = screen;
        StepFrame();
    }

    /// <summary>Releases the pointer where it is and runs that frame.</summary>
    public void Release()
    {
        _held = false;
        _releaseNext = true;
        StepFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>
    /// Sets where the pointer will be, and whether it is held, for the next frame without running
    /// it; a change of <paramref name="held"/> becomes that frame's press or release.
    /// </summary>
    public void SetPointer(Vector2 screen, bool held)
    {
        Pointer = screen;
        if (held && !_held) _pressNext = true;
        if (!held && _held) _releaseNext = true;
        _held = held;
    }

    /// <summary>Runs one frame in which <paramref name="key"/> is pressed.</summary>
    public void PressKey(Key key)
    {
        var input = new InputSnapshot(Pointer, _held, _pressNext, _releaseNext) { Keys = default(KeyPresses).With(key) };
        _pressNext = false;
        _releaseNext = false;
        World.Step(input, FrameSeconds);
    }

    /// <summary>Presses and releases at <paramref name="screen"/> (two frames).</summary>
    public void Click(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    /// <summary>
    /// Runs frames until <paramref name="gameSeconds"/> of game time have passed (null: no limit),
    /// the game asks to quit, or <paramref name="stop"/> says so; then flushes the preference store.
    /// <paramref name="beforeFrame"/> may set the pointer (<see cref="SetPointer"/>) before each frame.
    /// </summary>
    public void Run(double? gameSeconds, Func<bool>? stop = null, Action<HeadlessHost>? beforeFrame = null)
    {
        var end = World.Time.GameClock + (gameSeconds ?? double.PositiveInfinity);
        try
        {
            while (World.Time.GameClock < end - 1e-9)
            {
                if (World.App?.QuitRequested == true || stop?.Invoke() == true) break;
                beforeFrame?.Invoke(this);
                StepFrame();
            }
        }
        finally
        {
            World.Prefs?.Flush();
        }
    }
}
