using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The colour of the bars beside (or above and below) the letterboxed game: the scene's own
/// backdrop, so the bars read as more of the room rather than a black frame. The backdrop is the
/// first quad of the frame that covers the whole view; the bars take the average colour of its
/// picture's border (worked out once per picture), or its colour when it has none. A frame
/// without such a quad keeps the last colour.
/// </summary>
internal sealed class Backdrop
{
    private readonly Dictionary<Sprite, RColor> _edges = new();
    private RColor _colour = new(0, 0, 0, 255);

    public RColor Of(DrawList list, in Letterbox view)
    {
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind != DrawKind.Quad || !Covers(in c, view.Width, view.Height)) continue;
            if (c.Sprite is null) _colour = Opaque(c.Tint.R, c.Tint.G, c.Tint.B);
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
        var px = sprite.Pixels!;
        int w = sprite.Width, h = sprite.Height;
        long r = 0, g = 0, b = 0, n = 0;
        void Add(int x, int y)
        {
            var at = (y * w + x) * 4;
            if (at + 3 >= px.Length) return;
            r += px[at];
            g += px[at + 1];
            b += px[at + 2];
            n++;
        }
        for (var y = 0; y < h; y++)
        {
            Add(0, y);
            Add(w - 1, y);
        }
        for (var x = 1; x < w - 1; x++)
        {
            Add(x, 0);
            Add(x, h - 1);
        }
        var colour = n == 0 ? _colour : new RColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
        _edges[sprite] = colour;
        return colour;
    }

    private static RColor Opaque(float r, float g, float b) =>
        new((byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f), (byte)255);
}
