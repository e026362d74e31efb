using System.Numerics;

namespace Spotless.Engine.UI;

/// <summary>
/// What a pointer handler is told. One instance is reused for every event, so read it during
/// the call and copy what must be kept.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData() { }

    /// <summary>Pointer position in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this press (drag moves: since the previous one, or the press).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera the press was seen through; pass it to <see cref="UiRect.ScreenPointToLocalPoint"/>.</summary>
    public Camera PressCamera { get; internal set; } = null!;

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object whose raycast target is under the pointer now, or null.</summary>
    public SceneObject? PointerOver { get; internal set; }

    /// <summary>True between drag begin and drag end.</summary>
    public bool Dragging { get; internal set; }
}
