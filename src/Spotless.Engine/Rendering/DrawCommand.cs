using System.Numerics;
using Spotless.Engine.Assets;

namespace Spotless.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> asks the renderer to do.</summary>
public enum DrawKind : byte
{
    /// <summary>A textured (or, with no sprite, solid) quad, drawn normally.</summary>
    Quad,
    /// <summary>A text label inside a quad.</summary>
    Text,
    /// <summary>
    /// Start a mask: clear a screen-sized mask to zero and send the following
    /// <see cref="MaskStamp"/> quads into it. Always followed by stamps, one
    /// <see cref="MaskContentBegin"/> and one <see cref="MaskEnd"/>; masks do not nest.
    /// </summary>
    MaskBegin,
    /// <summary>
    /// A quad whose coverage (sprite alpha times tint alpha, fill applied) is written into the
    /// current mask and not to the screen. Stamps build up like ordinary alpha blending:
    /// mask = stamp + mask x (1 - stamp), so overlapping soft holes grow more opaque.
    /// </summary>
    MaskStamp,
    /// <summary>
    /// Following quads and texts draw normally, except that their alpha is multiplied by the
    /// mask's value at each pixel: where no stamp fell they do not show.
    /// </summary>
    MaskContentBegin,
    /// <summary>End of the masked content; drawing is normal again and the mask is no longer needed.</summary>
    MaskEnd,
}

/// <summary>How an image is partly filled.</summary>
public enum FillMethod : byte
{
    /// <summary>Whole image.</summary>
    None,
    /// <summary>Left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,
    /// <summary>Bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the origin (0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment : byte
{
    /// <summary>Top left.</summary>
    TopLeft,
    /// <summary>Top centre.</summary>
    Top,
    /// <summary>Top right.</summary>
    TopRight,
    /// <summary>Middle left.</summary>
    Left,
    /// <summary>Centre.</summary>
    Centre,
    /// <summary>Middle right.</summary>
    Right,
    /// <summary>Bottom left.</summary>
    BottomLeft,
    /// <summary>Bottom centre.</summary>
    Bottom,
    /// <summary>Bottom right.</summary>
    BottomRight,
}

/// <summary>
/// One step of a frame's drawing. Corners are screen pixels (origin bottom left, y up), in the
/// order bottom-left, top-left, top-right, bottom-right.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to do.</summary>
    public DrawKind Kind;
    /// <summary>Picture of a quad; null draws the tint as a solid colour.</summary>
    public Sprite? Sprite;
    /// <summary>Bottom-left corner.</summary>
    public Vector2 BottomLeft;
    /// <summary>Top-left corner.</summary>
    public Vector2 TopLeft;
    /// <summary>Top-right corner.</summary>
    public Vector2 TopRight;
    /// <summary>Bottom-right corner.</summary>
    public Vector2 BottomRight;
    /// <summary>Colour multiplied with the picture (alpha included).</summary>
    public Color Tint;
    /// <summary>Partial fill of a quad.</summary>
    public FillMethod Fill;
    /// <summary>Filled share, 0..1.</summary>
    public float FillAmount;
    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public byte FillOrigin;
    /// <summary>Radial fill runs clockwise.</summary>
    public bool FillClockwise;
    /// <summary>Text of a <see cref="DrawKind.Text"/> command.</summary>
    public string? Text;
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;
    /// <summary>Text placement.</summary>
    public TextAlignment Alignment;
    /// <summary>Light added over a quad's picture, 0..1 (a button under the pointer).</summary>
    public float Glow;
}
