using System.Numerics;
using Spotless.Engine;

namespace Spotless.Autoplay;

/// <summary>
/// Whether the thing the player wants to press has held still on the screen for a few frames:
/// so slides, glides and pop-in animations are over before the finger comes down. A thing that
/// only wiggles or bobs in place (a dish waiting to be carried, a floating bubble) stays within
/// <see cref="Drift"/> of where it was first seen and so counts as still.
/// </summary>
internal sealed class Stillness
{
    /// <summary>Screen pixels a thing may stray from where it was first seen and still be at rest.</summary>
    public const float Drift = 8f;

    private readonly int _frames;
    private SceneObject? _object;
    private Vector2 _at;
    private int _count;

    /// <summary>A check that wants <paramref name="frames"/> frames at rest.</summary>
    public Stillness(int frames) => _frames = frames;

    /// <summary>Notes where <paramref name="o"/> is this frame; true once it has been there for enough frames in a row.</summary>
    public bool Holds(SceneObject o, Vector2 at)
    {
        if (o != _object || Vector2.DistanceSquared(at, _at) > Drift * Drift)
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
