using System.Numerics;

namespace Spotless.Engine;

/// <summary>
/// The input of one frame. Screen positions are pixels of the game's viewport with the origin
/// at the bottom left and y up.
/// </summary>
public readonly record struct InputSnapshot(Vector2 Pointer, bool PointerHeld, bool PointerPressed, bool PointerReleased)
{
    /// <summary>No pointer activity, pointer at the origin.</summary>
    public static InputSnapshot Idle => default;

    /// <summary>The pointer resting at a point.</summary>
    public static InputSnapshot At(Vector2 p, bool held = false) => new(p, held, false, false);
}
