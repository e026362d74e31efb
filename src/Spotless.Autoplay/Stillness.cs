using System.Numerics;
using Spotless.Engine;

namespace Spotless.Autoplay;

/// <summary>
/// Whether the thing the player wants to press has held still on the screen for a few frames:
/// so slides, glides and pop-in animations are over before the finger comes down.
/// </summary>
internal sealed class Stillness
{
    private readonly int _frames;
    private SceneObject? _object;
    private Vector2 _at;
    private int _count;

    /// <summary>A check that wants <paramref name="frames"/> frames at rest.</summary>
    public Stillness(int frames) => _frames = frames;

    /// <summary>Notes where <paramref name="o"/> is this frame; true once it has been there for enough frames in a row.</summary>
    public bool Holds(SceneObject o, Vector2 at)
    {
        if (o != _object || Vector2.DistanceSquared(at, _at) > 0.25f)
        {
            _object = o;
            _at = at;
            _count = 0;
        }
        return ++_count >= _frames;
    }

    /// <summary>Forgets what was watched.</summary>
    public void Reset() => _object = null;
}
