using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Desktop.Tests.Robustness;

/// <summary>
/// Seeded random pointer input for one game: moves, drags, presses and releases, one-frame
/// clicks, double presses and idle spells, with jittered frame times. Half the points aim at
/// something on screen (a UI rectangle or an object), the rest anywhere in the viewport.
/// </summary>
internal sealed class Monkey(World world, int seed)
{
    private readonly Random _random = new(seed);
    private readonly List<Vector2> _targets = new();
    private readonly Queue<InputSnapshot> _queued = new();
    private Vector2 _pointer;
    private bool _held;
    private int _idle;
    private int _sinceLook = int.MaxValue;

    /// <summary>Input events made so far (a move, press, release or click; idle frames are not counted).</summary>
    public int Events { get; private set; }

    /// <summary>The next frame's input and its real frame time.</summary>
    public (InputSnapshot Input, float Seconds) Next()
    {
        return (NextInput(), FrameTime());
    }

    /// <summary>Lets go of the pointer (the frame to give before someone else takes over).</summary>
    public InputSnapshot LetGo()
    {
        var wasHeld = _held;
        _held = false;
        return new InputSnapshot(_pointer, false, false, wasHeld);
    }

    private InputSnapshot NextInput()
    {
        if (_queued.TryDequeue(out var queued)) return Count(queued);
        if (_idle > 0)
        {
            _idle--;
            return new InputSnapshot(_pointer, _held, false, false);
        }
        var roll = _random.NextDouble();
        if (roll < 0.35)
        {
            _pointer = _held ? Near(_pointer, 80) : Point();
            return Count(new InputSnapshot(_pointer, _held, false, false));
        }
        if (roll < 0.55)
        {
            if (_held)
            {
                _held = false;
                return Count(new InputSnapshot(_pointer, false, false, true));
            }
            _pointer = Point();
            _held = true;
            return Count(new InputSnapshot(_pointer, true, true, false));
        }
        if (roll < 0.65)
        {
            // A click that begins and ends inside one frame.
            if (!_held) _pointer = Point();
            _held = false;
            return Count(new InputSnapshot(_pointer, false, true, true));
        }
        if (roll < 0.72)
        {
            // A double press: press, release, press again on the next frames.
            if (!_held) _pointer = Point();
            _queued.Enqueue(new InputSnapshot(_pointer, false, false, true));
            _queued.Enqueue(new InputSnapshot(_pointer, true, true, false));
            _held = true;
            return Count(new InputSnapshot(_pointer, true, true, false)); // even when already held: a second press with no release
        }
        if (roll < 0.78)
        {
            _idle = _random.Next(1, 40);
            return new InputSnapshot(_pointer, _held, false, false);
        }
        _pointer = Near(_pointer, 12);
        return Count(new InputSnapshot(_pointer, _held, false, false));
    }

    private InputSnapshot Count(InputSnapshot input)
    {
        Events++;
        return input;
    }

    private float FrameTime()
    {
        var roll = _random.NextDouble();
        if (roll < 0.70) return (float)(1 / 60.0 * (0.7 + 0.6 * _random.NextDouble()));
        if (roll < 0.80) return 0.001f;
        if (roll < 0.88) return (float)(0.05 + 0.2 * _random.NextDouble()); // a stall; the world caps it
        if (roll < 0.93) return 0f;
        return 1 / 30f;
    }

    private Vector2 Point()
    {
        if (_sinceLook++ > 30) Look();
        if (_targets.Count > 0 && _random.NextDouble() < 0.5) return Near(_targets[_random.Next(_targets.Count)], 10);
        var size = world.ScreenSize;
        return new Vector2((float)_random.NextDouble() * size.X, (float)_random.NextDouble() * size.Y);
    }

    private Vector2 Near(Vector2 p, float spread)
    {
        var size = world.ScreenSize;
        var moved = p + new Vector2((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1)) * spread;
        return Vector2.Clamp(moved, Vector2.Zero, size);
    }

    /// <summary>Notes where the live objects are on screen.</summary>
    private void Look()
    {
        _sinceLook = 0;
        _targets.Clear();
        foreach (var root in world.Roots) Collect(root);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.GetComponent<UiRect>();
        Vector2 screen;
        if (rect is not null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            screen = world.Camera.WorldToScreen((corners[0] + corners[2]) / 2);
        }
        else screen = world.Camera.WorldToScreen(o.Transform.Position);
        if (float.IsFinite(screen.X) && float.IsFinite(screen.Y)) _targets.Add(screen);
        for (var i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }
}
