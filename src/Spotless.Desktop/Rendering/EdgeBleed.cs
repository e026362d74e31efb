using System.Runtime.InteropServices;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Gives every fully transparent pixel the colour of its nearest visible one, alpha left at 0.
/// Straight-alpha pictures keep black in their transparent pixels, and filtering (scaling,
/// mipmaps) would blend that black into the edges as a dark fringe; after the bleed, what blends
/// in is the edge's own colour. The picture looks the same drawn at its own size.
/// </summary>
internal static unsafe class EdgeBleed
{
    /// <summary>A bled copy of straight-alpha RGBA pixels (row-major, 4 bytes a pixel).</summary>
    public static byte[] Apply(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var result = rgba.ToArray();
        ApplyInPlace(result, width, height);
        return result;
    }

    /// <summary>
    /// Bleeds straight-alpha RGBA pixels where they lie. Its bookkeeping (a byte and an int a
    /// pixel) lives in native memory, given back when done, rather than in arrays the size of a
    /// picture on the managed heap, where every picture drawn left megabytes for the collector.
    /// </summary>
    public static void ApplyInPlace(Span<byte> rgba, int width, int height)
    {
        var count = width * height;
        if (count <= 0) return;
        var done = (byte*)NativeMemory.AllocZeroed((nuint)count);
        var queue = (int*)NativeMemory.Alloc((nuint)count, sizeof(int));
        try
        {
            fixed (byte* pixels = rgba)
            {
                int head = 0, tail = 0;
                for (var i = 0; i < count; i++)
                {
                    if (pixels[i * 4 + 3] == 0) continue;
                    done[i] = 1;
                    queue[tail++] = i;
                }
                if (tail == 0 || tail == count) return;
                // Breadth first from the visible pixels: each transparent pixel takes the colour of the
                // neighbour that reached it first, so colours spread outwards ring by ring.
                while (head < tail)
                {
                    var p = queue[head++];
                    int x = p % width, y = p / width;
                    if (x > 0) Visit(pixels, done, queue, ref tail, p - 1, p);
                    if (x < width - 1) Visit(pixels, done, queue, ref tail, p + 1, p);
                    if (y > 0) Visit(pixels, done, queue, ref tail, p - width, p);
                    if (y < height - 1) Visit(pixels, done, queue, ref tail, p + width, p);
                }
            }
        }
        finally
        {
            NativeMemory.Free(done);
            NativeMemory.Free(queue);
        }
    }

    private static void Visit(byte* pixels, byte* done, int* queue, ref int tail, int q, int from)
    {
        if (done[q] != 0) return;
        done[q] = 1;
        pixels[q * 4] = pixels[from * 4];
        pixels[q * 4 + 1] = pixels[from * 4 + 1];
        pixels[q * 4 + 2] = pixels[from * 4 + 2];
        queue[tail++] = q;
    }
}
