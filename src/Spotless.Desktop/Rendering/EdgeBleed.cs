namespace Spotless.Desktop.Rendering;

/// <summary>
/// Gives every fully transparent pixel the colour of its nearest visible one, alpha left at 0.
/// Straight-alpha pictures keep black in their transparent pixels, and filtering (scaling,
/// mipmaps) would blend that black into the edges as a dark fringe; after the bleed, what blends
/// in is the edge's own colour. The picture looks the same drawn at its own size.
/// </summary>
internal static class EdgeBleed
{
    /// <summary>A bled copy of straight-alpha RGBA pixels (row-major, 4 bytes a pixel).</summary>
    public static byte[] Apply(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var result = rgba.ToArray();
        var count = width * height;
        var done = new bool[count];
        var queue = new int[count];
        int head = 0, tail = 0;
        for (var i = 0; i < count; i++)
        {
            if (result[i * 4 + 3] == 0) continue;
            done[i] = true;
            queue[tail++] = i;
        }
        if (tail == 0 || tail == count) return result;
        // Breadth first from the visible pixels: each transparent pixel takes the colour of the
        // neighbour that reached it first, so colours spread outwards ring by ring.
        while (head < tail)
        {
            var p = queue[head++];
            int x = p % width, y = p / width;
            if (x > 0) Visit(p - 1, p);
            if (x < width - 1) Visit(p + 1, p);
            if (y > 0) Visit(p - width, p);
            if (y < height - 1) Visit(p + width, p);
        }
        return result;

        void Visit(int q, int from)
        {
            if (done[q]) return;
            done[q] = true;
            result[q * 4] = result[from * 4];
            result[q * 4 + 1] = result[from * 4 + 1];
            result[q * 4 + 2] = result[from * 4 + 2];
            queue[tail++] = q;
        }
    }
}
