using System.Numerics;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The outline of a radial 360 fill on the unit square (u right, v up): the point where the
/// sweep starts, every corner it passes, and the point where it stops, all on the square's edge.
/// With the centre they make a fan that covers exactly the filled part.
/// </summary>
internal static class RadialFill
{
    /// <summary>
    /// Writes the outline into <paramref name="points"/> (at least 7 long) and returns how many
    /// points it has. Origin 0 starts at the bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static int Outline(byte origin, bool clockwise, float amount, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        // Angles in turns, counter-clockwise from +u; the origin's direction is the start.
        var start = (origin & 3) switch { 0 => 0.75f, 1 => 0f, 2 => 0.25f, _ => 0.5f };
        var sign = clockwise ? -1f : 1f;
        var n = 0;
        points[n++] = OnEdge(start);
        // Corners sit at 1/8, 3/8, 5/8 and 7/8 of a turn; the start is always midway between two.
        for (var k = 0; k < 4; k++)
        {
            var offset = 0.125f + 0.25f * k;
            if (offset >= amount) break;
            points[n++] = OnEdge(start + sign * offset);
        }
        points[n++] = OnEdge(start + sign * amount);
        return n;
    }

    private static Vector2 OnEdge(float turns)
    {
        var angle = turns * MathF.Tau;
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d * t;
    }
}
