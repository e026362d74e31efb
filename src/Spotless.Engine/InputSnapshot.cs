using System.Numerics;

namespace Spotless.Engine;

/// <summary>
/// The input of one frame. Screen positions are pixels of the game's viewport with the origin
/// at the bottom left and y up.
/// </summary>
/// <remarks>
/// A window that saw the button go down and up within one frame (a touchpad tap, a remote
/// desktop, a synthetic click) says so in <see cref="Edges"/>, in the order they came, so the
/// press and the release both reach the game and still make a click. With no edges given, the
/// three flags alone describe the frame.
/// </remarks>
public readonly record struct InputSnapshot(Vector2 Pointer, bool PointerHeld, bool PointerPressed, bool PointerReleased)
{
    /// <summary>This frame's presses and releases of the pointer, in order; empty when the flags say all.</summary>
    public PointerEdges Edges { get; init; }

    /// <summary>Keys pressed this frame, in order (a key pressed and let go within the frame included).</summary>
    public KeyPresses Keys { get; init; }

    /// <summary>No pointer activity, pointer at the origin.</summary>
    public static InputSnapshot Idle => default;

    /// <summary>The pointer resting at a point.</summary>
    public static InputSnapshot At(Vector2 p, bool held = false) => new(p, held, false, false);

    /// <summary>
    /// A frame whose presses and releases came in the order of <paramref name="edges"/>; the
    /// pointer is held at the end of the frame when the last edge is a press, or when there is
    /// none and <paramref name="heldBefore"/>.
    /// </summary>
    public static InputSnapshot FromEdges(Vector2 p, PointerEdges edges, bool heldBefore) =>
        new(p, edges.Count == 0 ? heldBefore : edges.LastIsPress, edges.HasPress, edges.HasRelease) { Edges = edges };
}

/// <summary>Up to <see cref="Capacity"/> presses and releases of one frame, in order, with no allocation.</summary>
public readonly record struct PointerEdges
{
    /// <summary>The most edges a frame keeps; later ones in the same frame are dropped.</summary>
    public const int Capacity = 8;

    private readonly byte _presses;
    private readonly byte _count;

    private PointerEdges(byte presses, byte count)
    {
        _presses = presses;
        _count = count;
    }

    /// <summary>How many edges there are.</summary>
    public int Count => _count;

    /// <summary>Whether edge <paramref name="index"/> (0 is the first) is a press; otherwise it is a release.</summary>
    public bool IsPress(int index) => (uint)index < _count && (_presses & (1 << index)) != 0;

    /// <summary>Whether any edge is a press.</summary>
    public bool HasPress => _presses != 0;

    /// <summary>Whether any edge is a release.</summary>
    public bool HasRelease => _count > 0 && System.Numerics.BitOperations.PopCount(_presses) < _count;

    /// <summary>Whether the last edge is a press (the button is down at the end of the frame).</summary>
    public bool LastIsPress => _count > 0 && IsPress(_count - 1);

    /// <summary>These edges followed by one more; unchanged when full.</summary>
    public PointerEdges With(bool press) => _count >= Capacity
        ? this
        : new PointerEdges((byte)(_presses | (press ? 1 << _count : 0)), (byte)(_count + 1));
}

/// <summary>The keys the game listens to; the window maps its own key codes onto these.</summary>
public enum Key : byte
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Escape: back out of a panel or a screen.</summary>
    Escape,
    /// <summary>F11: full screen on and off (the window handles it).</summary>
    F11,
    /// <summary>Enter or keypad Enter.</summary>
    Enter,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>Tab: keyboard focus to the next button.</summary>
    Tab,
    /// <summary>Shift and Tab: keyboard focus to the previous button.</summary>
    BackTab,
    /// <summary>Left arrow.</summary>
    Left,
    /// <summary>Right arrow.</summary>
    Right,
    /// <summary>Up arrow.</summary>
    Up,
    /// <summary>Down arrow.</summary>
    Down,
}

/// <summary>Up to <see cref="Capacity"/> key presses of one frame, in order, with no allocation.</summary>
public readonly record struct KeyPresses
{
    /// <summary>The most presses a frame keeps.</summary>
    public const int Capacity = 4;

    private readonly uint _keys;
    private readonly byte _count;

    private KeyPresses(uint keys, byte count)
    {
        _keys = keys;
        _count = count;
    }

    /// <summary>How many presses there are.</summary>
    public int Count => _count;

    /// <summary>Press <paramref name="index"/>, or <see cref="Key.None"/> past the end.</summary>
    public Key this[int index] => (uint)index < _count ? (Key)((_keys >> (8 * index)) & 0xFF) : Key.None;

    /// <summary>Whether <paramref name="key"/> was pressed this frame.</summary>
    public bool Contains(Key key)
    {
        for (var i = 0; i < _count; i++)
            if (this[i] == key) return true;
        return false;
    }

    /// <summary>These presses followed by one more; unchanged when full or for <see cref="Key.None"/>.</summary>
    public KeyPresses With(Key key) => key == Key.None || _count >= Capacity
        ? this
        : new KeyPresses(_keys | ((uint)key << (8 * _count)), (byte)(_count + 1));
}
