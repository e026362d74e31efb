using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;

namespace Spotless.Autoplay;

/// <summary>
/// The touch a reader plans for one tool, on top of a press on the tool: strokes to points on
/// the screen (viewport pixels), waits where the finger is, and the release when the plan runs
/// out. The player plays it a frame at a time and cuts it short once the task is done.
/// </summary>
internal sealed class ToolPlan
{
    private readonly PointerGesture _gesture;

    internal ToolPlan(World world, PointerGesture gesture)
    {
        World = world;
        _gesture = gesture;
    }

    /// <summary>The world being played, to read (never to change).</summary>
    public World World { get; }

    /// <summary>How many touches the same drag has had before this one, back to back (0 the first time).</summary>
    public int Pass { get; private set; }

    /// <summary>Where the press came down.</summary>
    public Vector2 PressedAt { get; private set; }

    /// <summary>Where the finger is at the end of what is planned so far.</summary>
    public Vector2 Last => _gesture.LastPlanned;

    /// <summary>A scratch list for a path's turning points; empty at the start of each plan.</summary>
    public List<Vector2> Path { get; } = new(64);

    internal void Start(Vector2 at, int pass)
    {
        Pass = pass;
        PressedAt = at;
        Path.Clear();
        _gesture.Begin(at);
    }

    /// <summary>A straight stroke to <paramref name="to"/> in steps of at most <paramref name="step"/> pixels a frame.</summary>
    public void MoveTo(Vector2 to, float step) => _gesture.MoveTo(to, step);

    /// <summary>Strokes through each point of <paramref name="path"/> in turn.</summary>
    public void Follow(List<Vector2> path, float step) => _gesture.Follow(path, step);

    /// <summary>Keeps the finger down where it is for <paramref name="frames"/> frames.</summary>
    public void Hold(int frames) => _gesture.Hold(frames);

    /// <summary>The screen rectangle (viewport pixels, origin bottom left) a UI rectangle covers.</summary>
    public Rect OnScreen(UiRect rect) => ScreenLook.ScreenRect(World, rect);

    /// <summary>Screen pixels per local unit of <paramref name="rect"/>.</summary>
    public float PixelsPerUnit(UiRect rect)
    {
        var local = rect.Rect.Height;
        return local > 0 ? OnScreen(rect).Height / local : 1f;
    }

    /// <summary>
    /// A stroke's step over <paramref name="rect"/>: a few pixels a frame, slow enough that every
    /// cell of a brush's grid there is passed through.
    /// </summary>
    public float StepOver(UiRect rect) => Math.Clamp(8f * PixelsPerUnit(rect), 2f, 8f);

    /// <summary>
    /// Where the pointer must be for <paramref name="part"/> of <paramref name="tool"/> to sit at
    /// <paramref name="target"/>: the tool lands with its own origin under the pointer.
    /// </summary>
    public Vector2 AimFor(SceneObject tool, UiRect? part, Vector2 target)
    {
        var handle = part ?? tool.GetComponent<UiRect>();
        if (handle is null) return target;
        return target + World.Camera.WorldToScreen(tool.Transform.Position) - OnScreen(handle).Center;
    }
}
