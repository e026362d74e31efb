using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The colour of the bars beside (or above and below) the letterboxed game: the scene's own
/// backdrop, so the bars read as more of the room rather than a black frame. The backdrop is the
/// first quad of the frame that covers the whole view; the bars take the average colour of its
/// picture's border (noted by the renderer when the picture's pixels go up, or worked out once
/// from a sprite that keeps its pixels), or its colour when it has none. A frame without such a
/// quad, or whose picture is not up yet, keeps the last colour.
/// </summary>
internal sealed class Backdrop
{
    private readonly Dictionary<Sprite, RColor> _edges = new();
    private RColor _colour = new(0, 0, 0, 255);

    public RColor Of(DrawList list, in Letterbox view, RaylibRenderer renderer)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != DrawKind.Quad || !Covers(in c, view.Width, view.Height)) continue;
            if (c.Sprite is null) _colour = Opaque(c.Tint.R, c.Tint.G, c.Tint.B);
            else if (renderer.EdgeColourOf(c.Sprite) is { } edge) _colour = edge;
            else if (c.Sprite.Pixels is not null) _colour = EdgeOf(c.Sprite);
            break;
        }
        return _colour;
    }

    private static bool Covers(in DrawCommand c, int width, int height) =>
        c.Fill == FillMethod.None && c.Tint.A >= 0.99f
        && c.BottomLeft.X <= 1 && c.BottomLeft.Y <= 1 && c.TopRight.X >= width - 1 && c.TopRight.Y >= height - 1
        && c.TopLeft.X <= 1 && c.BottomRight.Y <= 1;

    private RColor EdgeOf(Sprite sprite)
    {
        if (_edges.TryGetValue(sprite, out var known)) return known;
        var colour = EdgeOf(sprite.Pixels!, sprite.Width, sprite.Height) ?? _colour;
        _edges[sprite] = colour;
        return colour;
    }

    /// <summary>The average colour of the border of straight RGBA pixels (row 0 at the top), or null when there are none.</summary>
    public static RColor? EdgeOf(ReadOnlySpan<byte> px, int w, int h)
    {
        if (w <= 0 || h <= 0 || px.Length < w * h * 4) return null;
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x += y == 0 || y == h - 1 ? 1 : Math.Max(1, w - 1))
            {
                var at = (y * w + x) * 4;
                r += px[at];
                g += px[at + 1];
                b += px[at + 2];
                n++;
            }
        }
        return new RColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
    }

    private static RColor Opaque(float r, float g, float b) =>
        new((byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f), (byte)255);
}
