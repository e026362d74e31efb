using System.Runtime.InteropServices;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// A picture's finished pixels as the renderer uploads them: straight-alpha RGBA, row 0 at the
/// top, edge bleed done, then every mipmap level down to 1 x 1 packed one after another (each
/// level half the one before, rounded down, at least 1), the layout raylib expects for an image
/// with mipmaps. The bytes live outside the managed heap and are freed by <see cref="Dispose"/>
/// as soon as they are uploaded, so megabytes of pixels do not linger until a full collection.
/// </summary>
internal sealed unsafe class PixelLevels : IDisposable
{
    private byte* _data;
    private readonly int _length;

    /// <summary>Room for all levels of a picture of this size, contents undefined.</summary>
    public PixelLevels(int width, int height)
    {
        Width = width;
        Height = height;
        _length = checked((int)ByteCount(width, height, out var levels));
        Levels = levels;
        // No memory pressure is reported: these are freed by hand, and the pressure would make
        // the collector run full collections on the main thread mid-level.
        _data = (byte*)NativeMemory.Alloc((nuint)_length);
    }

    ~PixelLevels() => Free();

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>All levels, one after another.</summary>
    public Span<byte> Data => _data is null ? throw new ObjectDisposedException(nameof(PixelLevels)) : new Span<byte>(_data, _length);

    /// <summary>Frees the pixels.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_data is null) return;
        NativeMemory.Free(_data);
        _data = null;
    }

    /// <summary>Bytes of all levels of a picture of this size.</summary>
    public static long ByteCount(int width, int height, out int levels)
    {
        long total = 0;
        levels = 0;
        while (true)
        {
            total += (long)width * height * 4;
            levels++;
            if (width == 1 && height == 1) return total;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
    }

    /// <summary>Bleeds the edges of <paramref name="rgba"/> and makes its mipmap levels.</summary>
    public static PixelLevels Build(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var result = new PixelLevels(width, height);
        var data = result.Data;
        rgba[..(width * height * 4)].CopyTo(data);
        EdgeBleed.ApplyInPlace(data[..(width * height * 4)], width, height);
        int offset = 0, w = width, h = height;
        for (var level = 1; level < result.Levels; level++)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            var next = offset + w * h * 4;
            Halve(data.Slice(offset, w * h * 4), w, h, data.Slice(next, nw * nh * 4), nw, nh);
            offset = next;
            (w, h) = (nw, nh);
        }
        return result;
    }

    // A 2 x 2 box filter (1 x 2 or 2 x 1 where a side is already 1). Colours are averaged
    // weighted by alpha, so a transparent pixel's bled colour does not dim its visible
    // neighbours; where all four are transparent the plain average keeps the bleed.
    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        var stepX = w > 1 ? 1 : 0;
        var stepY = h > 1 ? 1 : 0;
        for (var y = 0; y < nh; y++)
        {
            var y0 = y * 2 * stepY;
            var y1 = y0 + stepY;
            for (var x = 0; x < nw; x++)
            {
                var x0 = x * 2 * stepX;
                var x1 = x0 + stepX;
                var a = (y0 * w + x0) * 4;
                var b = (y0 * w + x1) * 4;
                var c = (y1 * w + x0) * 4;
                var d = (y1 * w + x1) * 4;
                int wa = src[a + 3], wb = src[b + 3], wc = src[c + 3], wd = src[d + 3];
                var weight = wa + wb + wc + wd;
                var o = (y * nw + x) * 4;
                for (var k = 0; k < 3; k++)
                {
                    dst[o + k] = weight == 0
                        ? (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) / 4)
                        : (byte)((src[a + k] * wa + src[b + k] * wb + src[c + k] * wc + src[d + k] * wd + weight / 2) / weight);
                }
                dst[o + 3] = (byte)((weight + 2) / 4);
            }
        }
    }
}
