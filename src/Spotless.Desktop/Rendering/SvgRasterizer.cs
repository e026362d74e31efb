using SkiaSharp;
using Spotless.Engine.Assets;
using Svg.Skia;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Draws SVG pictures into straight-alpha RGBA (<c>Rgba8888</c>/<c>Unpremul</c>, row 0 at the
/// top) with Svg.Skia. The window's pictures come through <see cref="PictureLoader"/> (cached,
/// drawn on worker threads); headless runs take only sizes (<see cref="LoadSize"/>).
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Largest side we rasterise; bigger pictures are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    // The SVG library's first use is a few hundred ms of JIT and one-time set-up that is not
    // made for two threads at once; every drawing waits for this one to be done.
    private static readonly Lazy<Task> WarmUp = new(() => Task.Run(() =>
        RasterizeNow("""<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><circle cx="2" cy="2" r="2" fill="#fff"/></svg>""", null)));

    /// <summary>Starts warming the SVG library on a worker thread, if that has not started yet.</summary>
    public static void StartWarmUp() => _ = WarmUp.Value;

    /// <summary>A loader for <see cref="AssetLibrary.SpriteLoader"/> that draws a file at once (tests, tools).</summary>
    public static Sprite? Load(string name, string path) => Rasterize(name, File.ReadAllText(path));

    /// <summary>
    /// A loader for runs without a window: the picture's size, no pixels. The root element is
    /// enough for that; a picture whose root gives no plain size is parsed in full.
    /// </summary>
    public static Sprite? LoadSize(string name, string path)
    {
        var text = File.ReadAllText(path);
        if (SvgSize.Read(text) is { } size) return new Sprite(name, size.Width, size.Height);
        return NaturalSize(text) is { } parsed ? new Sprite(name, parsed.Width, parsed.Height) : null;
    }

    /// <summary>Rasterises SVG text at its natural size; null when it holds no drawable picture.</summary>
    public static Sprite? Rasterize(string name, string svgText)
    {
        var result = Draw(svgText, null);
        return result is { } r ? new Sprite(name, r.Width, r.Height, r.Pixels) : null;
    }

    /// <summary>The size <see cref="Rasterize"/> would give, from a full parse; null when there is no picture.</summary>
    internal static (int Width, int Height)? NaturalSize(string svgText)
    {
        WarmUp.Value.Wait();
        using var svg = new SKSvg();
        using var picture = svg.FromSvg(svgText);
        if (picture is null) return null;
        var (w, h) = Fit(picture.CullRect);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>
    /// Draws SVG text into a tight RGBA buffer, at its natural size or stretched to
    /// <paramref name="size"/>; null when it holds no drawable picture.
    /// </summary>
    internal static (int Width, int Height, byte[] Pixels)? Draw(string svgText, (int Width, int Height)? size)
    {
        WarmUp.Value.Wait();
        return RasterizeNow(svgText, size);
    }

    private static (int, int) Fit(SKRect bounds)
    {
        var width = (int)MathF.Ceiling(bounds.Width);
        var height = (int)MathF.Ceiling(bounds.Height);
        if (width <= 0 || height <= 0) return (0, 0);
        var scale = Math.Min(1f, MaxSide / (float)Math.Max(width, height));
        return scale < 1f ? (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale))) : (width, height);
    }

    /// <summary>
    /// Draws SVG text stretched to <paramref name="size"/> straight into its mipmap levels (edge
    /// bleed done), the pixels never passing through a managed array; null when it holds no
    /// drawable picture. What a worker does on a cache miss.
    /// </summary>
    internal static PixelLevels? DrawLevels(string svgText, (int Width, int Height) size)
    {
        WarmUp.Value.Wait();
        using var bitmap = RenderNow(svgText, size);
        if (bitmap is null) return null;
        var (width, height) = (bitmap.Width, bitmap.Height);
        if (bitmap.RowBytes == width * 4) return PixelLevels.Build(bitmap.GetPixelSpan()[..(width * height * 4)], width, height);
        return PixelLevels.Build(Tight(bitmap), width, height);
    }

    private static (int Width, int Height, byte[] Pixels)? RasterizeNow(string svgText, (int Width, int Height)? size)
    {
        using var bitmap = RenderNow(svgText, size);
        return bitmap is null ? null : (bitmap.Width, bitmap.Height, Tight(bitmap));
    }

    // RowBytes may pad rows: copied row by row into a tight buffer.
    private static byte[] Tight(SKBitmap bitmap)
    {
        var (width, height) = (bitmap.Width, bitmap.Height);
        var pixels = new byte[width * height * 4];
        var source = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        for (var y = 0; y < height; y++)
            source.Slice(y * rowBytes, width * 4).CopyTo(pixels.AsSpan(y * width * 4));
        return pixels;
    }

    // The picture drawn into a new bitmap, which the caller disposes; null when there is nothing to draw.
    private static SKBitmap? RenderNow(string svgText, (int Width, int Height)? size)
    {
        // The SVG library draws a picture declared 0 or less wide as a 1 x 1 dot; it has nothing to show.
        if (DeclaresNoArea(svgText)) return null;
        using var svg = new SKSvg();
        using var picture = svg.FromSvg(svgText);
        if (picture is null) return null;
        var bounds = picture.CullRect;
        var (width, height) = size ?? Fit(bounds);
        if (width <= 0 || height <= 0 || bounds.Width <= 0 || bounds.Height <= 0) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Natural size is the bounds rounded up: keep one scale there so edges stay where they were.
            var natural = size is null ? Math.Min(1f, MaxSide / (float)Math.Max(MathF.Ceiling(bounds.Width), MathF.Ceiling(bounds.Height))) : 0f;
            if (size is null) canvas.Scale(natural);
            else canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return bitmap;
    }

    /// <summary>Whether the root element gives a width or height of zero or less.</summary>
    private static bool DeclaresNoArea(string svgText) =>
        SvgSize.TryReadRoot(svgText, out var width, out var height, out _) && (NotPositive(width) || NotPositive(height));

    private static bool NotPositive(string? length)
    {
        if (length is null) return false;
        var number = length.Trim().TrimEnd('%').TrimEnd("pxtmecinPXTMECIN".ToCharArray());
        return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value <= 0;
    }
}
