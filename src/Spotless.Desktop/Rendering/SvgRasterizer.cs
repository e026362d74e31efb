using SkiaSharp;
using Spotless.Engine.Assets;
using Svg.Skia;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Turns SVG pictures into sprites: parsed by Svg.Skia and drawn once, at load, into a
/// straight-alpha RGBA bitmap (row 0 at the top) at the picture's natural size. Natural size is
/// already sharp: the canvas is laid out at 1920 x 1080 reference pixels, so a 1280 x 720 window
/// draws pictures at two thirds of it, and the renderer's mipmaps take care of the shrinking.
/// Headless runs use the same loader, so sizes and pixels are the same with or without a window.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Largest side we rasterise; bigger pictures are scaled down to fit.</summary>
    public const int MaxSide = 4096;

    private static Task? _warmUp;

    /// <summary>
    /// Rasterises a tiny picture on a worker thread, so the first real one does not pay the
    /// JIT. Later calls to <see cref="Rasterize"/> wait for it (the SVG library's first-use set-up
    /// is not made for two threads at once). Faults are reported through <paramref name="onFault"/>.
    /// </summary>
    public static void StartWarmUp(Action<Exception> onFault)
    {
        _warmUp ??= Task.Run(() =>
        {
            try
            {
                RasterizeNow("warm-up",
                    """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><circle cx="2" cy="2" r="2" fill="#fff"/></svg>""");
            }
            catch (Exception e)
            {
                onFault(e);
            }
        });
    }

    /// <summary>A loader for <see cref="AssetLibrary.SpriteLoader"/>: reads and rasterises a file.</summary>
    public static Sprite? Load(string name, string path) => Rasterize(name, File.ReadAllText(path));

    /// <summary>Rasterises SVG text; null when it holds no drawable picture.</summary>
    public static Sprite? Rasterize(string name, string svgText)
    {
        _warmUp?.Wait();
        return RasterizeNow(name, svgText);
    }

    private static Sprite? RasterizeNow(string name, string svgText)
    {
        // The SVG library draws a picture declared 0 or less wide as a 1 x 1 dot; it has nothing to show.
        if (DeclaresNoArea(svgText)) return null;
        using var svg = new SKSvg();
        using var picture = svg.FromSvg(svgText);
        if (picture is null) return null;
        var bounds = picture.CullRect;
        var width = (int)MathF.Ceiling(bounds.Width);
        var height = (int)MathF.Ceiling(bounds.Height);
        if (width <= 0 || height <= 0) return null;
        var scale = Math.Min(1f, MaxSide / (float)Math.Max(width, height));
        if (scale < 1f)
        {
            width = Math.Max(1, (int)(width * scale));
            height = Math.Max(1, (int)(height * scale));
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var pixels = new byte[width * height * 4];
        // RowBytes may pad rows; copy row by row into a tight buffer.
        var source = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        for (var y = 0; y < height; y++)
            source.Slice(y * rowBytes, width * 4).CopyTo(pixels.AsSpan(y * width * 4));
        return new Sprite(name, width, height, pixels);
    }

    /// <summary>Whether the root element gives a width or height of zero or less.</summary>
    private static bool DeclaresNoArea(string svgText)
    {
        try
        {
            using var reader = System.Xml.XmlReader.Create(new StringReader(svgText),
                new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null });
            if (reader.MoveToContent() != System.Xml.XmlNodeType.Element) return false;
            return NotPositive(reader.GetAttribute("width")) || NotPositive(reader.GetAttribute("height"));
        }
        catch (System.Xml.XmlException)
        {
            return false; // The SVG library reports what is wrong with it.
        }
    }

    private static bool NotPositive(string? length)
    {
        if (length is null) return false;
        var number = length.Trim().TrimEnd('%').TrimEnd("pxtmecinPXTMECIN".ToCharArray());
        return double.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value <= 0;
    }
}
