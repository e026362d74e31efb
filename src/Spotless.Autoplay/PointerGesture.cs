using System.Numerics;
using Spotless.Engine;

namespace Spotless.Autoplay;

/// <summary>
/// One touch of the finger, played a frame at a time: a press at the first point, a move to
/// each further point on the frames after, then a release where it ends. A tap is a press and a
/// release at one point on two frames.
/// </summary>
internal sealed class PointerGesture
{
    private readonly List<Vector2> _points = new(512);
    private int _next;
    private bool _releaseNow;

    /// <summary>Whether a touch is under way (pressed, not yet released).</summary>
    public bool Active { get; private set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Points still to move through before the release.</summary>
    public int Remaining => _points.Count - _next;

    /// <summary>Starts a touch at <paramref name="at"/>; add the points to move through with <see cref="MoveTo"/>.</summary>
    public void Begin(Vector2 at)
    {
        _points.Clear();
        _points.Add(at);
        _next = 0;
        _releaseNow = false;
        Active = true;
    }

    /// <summary>Adds a straight stroke to <paramref name="to"/> in steps of at most <paramref name="step"/> pixels.</summary>
    public void MoveTo(Vector2 to, float step)
    {
        var from = _points[^1];
        var count = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / Math.Max(step, 0.5f)));
        for (var i = 1; i <= count; i++) _points.Add(Vector2.Lerp(from, to, i / (float)count));
    }

    /// <summary>Adds the points of a path, each as a stroke in steps of at most <paramref name="step"/> pixels.</summary>
    public void Follow(List<Vector2> path, float step)
    {
        for (var i = 0; i < path.Count; i++) MoveTo(path[i], step);
    }

    /// <summary>Where the touch is at the end of the points added so far.</summary>
    public Vector2 LastPlanned => _points.Count > 0 ? _points[^1] : Position;

    /// <summary>Stays at the last point for <paramref name="frames"/> more frames before going on.</summary>
    public void Hold(int frames)
    {
        var at = _points[^1];
        for (var i = 0; i < frames; i++) _points.Add(at);
    }

    /// <summary>Drops the moves still to come: the next frame releases where the pointer is.</summary>
    public void ReleaseNow()
    {
        if (Active) _releaseNow = true;
    }

    /// <summary>The input of the next frame; <see cref="InputSnapshot.At"/> the last point once the touch is over.</summary>
    public InputSnapshot NextFrame()
    {
        if (!Active) return InputSnapshot.At(Position);
        if (_next == 0)
        {
            Position = _points[0];
            _next = 1;
            return new InputSnapshot(Position, PointerHeld: true, PointerPressed: true, PointerReleased: false);
        }
        if (_releaseNow || _next >= _points.Count)
        {
            Active = false;
            _points.Clear();
            return new InputSnapshot(Position, PointerHeld: false, PointerPressed: false, PointerReleased: true);
        }
        Position = _points[_next++];
        return new InputSnapshot(Position, PointerHeld: true, PointerPressed: false, PointerReleased: false);
    }
}
