using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Autoplay;

/// <summary>
/// The path a finger takes to scrub a whole picture: row by row, left to right then right to
/// left (boustrophedon), rows <c>rowGap</c> apart, kept a small margin inside the picture.
/// </summary>
internal static class SweepPath
{
    /// <summary>
    /// Writes the turning points of a sweep over <paramref name="area"/> into <paramref name="path"/>.
    /// <paramref name="phase"/> (0..1) shifts the rows by that share of a gap, so a second pass
    /// runs between the rows of the first.
    /// </summary>
    public static void Build(Rect area, float rowGap, float phase, List<Vector2> path)
    {
        path.Clear();
        if (area.Width <= 0 || area.Height <= 0) return;
        var margin = Math.Min(rowGap * 0.25f, Math.Min(area.Width, area.Height) * 0.1f);
        var left = area.XMin + margin;
        var right = area.XMax - margin;
        var top = area.YMax - margin;
        var bottom = area.YMin + margin;
        var gap = Math.Max(rowGap, 1f);
        var y = top - gap * (phase - MathF.Floor(phase));
        var leftToRight = true;
        while (y >= bottom - 0.01f)
        {
            path.Add(new Vector2(leftToRight ? left : right, y));
            path.Add(new Vector2(leftToRight ? right : left, y));
            leftToRight = !leftToRight;
            y -= gap;
        }
        if (path.Count == 0) path.Add(area.Center);
    }
}
