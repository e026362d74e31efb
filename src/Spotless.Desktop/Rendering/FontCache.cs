using Raylib_cs;
using Spotless.Engine;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The game's font, rasterised into one atlas per size bucket (an atlas drawn near its own size
/// is sharpest). Every codepoint we may draw is loaded up front, since raylib has no glyph
/// fallback: printable ASCII (with "%"), Latin-1 and common typographic punctuation. The glyphs
/// and the atlas's pixels are made on a worker thread (<see cref="Prefetch"/>), a few
/// milliseconds an atlas; the main thread only uploads the finished atlas.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160 };

    /// <summary>Every codepoint the atlases hold; a text with any other is drawn with gaps.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>The atlas size text of <paramref name="size"/> pixels is drawn from (scaled to its size).</summary>
    internal static int AtlasSize(float size) => Buckets[BucketOf(size)];

    // Room around each glyph in the atlas, so bilinear sampling never picks up a neighbour.
    private const int GlyphPadding = 4;

    private readonly string? _path;
    private readonly byte[]? _file;
    private readonly Log _log;
    private readonly Font?[] _fonts = new Font?[Buckets.Length];
    private readonly Task<Atlas?>?[] _making = new Task<Atlas?>?[Buckets.Length];
    private bool _warned;

    public FontCache(string? path, Log log)
    {
        _log = log;
        if (path is null || !File.Exists(path))
        {
            _log.Warning($"font not found ({path ?? "no path"}); text uses raylib's built-in font");
            return;
        }
        // raylib trusts the file's offsets: a damaged font must never reach it.
        if (FontFileCheck.Problem(path) is { } problem)
        {
            _log.Warning($"font {path} is damaged ({problem}); text uses raylib's built-in font");
            return;
        }
        try
        {
            _file = File.ReadAllBytes(path);
            _path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"font {path} cannot be read ({e.Message}); text uses raylib's built-in font");
        }
    }

    /// <summary>A bucket's glyphs and atlas pixels, made off the main thread; the texture is still to make.</summary>
    private sealed class Atlas
    {
        public required int Size;
        public required GlyphInfo* Glyphs;
        public required Rectangle* Recs;
        public required Image Image;
    }

    /// <summary>
    /// Where the ink of a line lies below the top of raylib's line box, in pixels of the atlas's
    /// base size: from the top of a capital to the foot of a descender. raylib's box runs from
    /// the font's ascent (which leaves room for accents above the capitals) to its descent, so
    /// text centred by the box sits low; centred by this band it sits where the eye expects.
    /// </summary>
    public (float Top, float Bottom) InkBand(Font font)
    {
        for (var i = 0; i < _fonts.Length; i++)
            if (_fonts[i] is { } made && made.Texture.Id == font.Texture.Id) return _bands[i] ??= Measure(font);
        return _defaultBand ??= Measure(font);
    }

    private readonly (float, float)?[] _bands = new (float, float)?[Buckets.Length];
    private (float, float)? _defaultBand;
    private readonly bool[] _drawn = new bool[Buckets.Length];

    private static unsafe (float Top, float Bottom) Measure(Font font)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var c in "HAy")
        {
            var i = Raylib.GetGlyphIndex(font, c);
            if (i < 0 || i >= font.GlyphCount) continue;
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            if (rec.Height <= 0) continue;
            if (c != 'y') top = MathF.Min(top, glyph.OffsetY);
            bottom = MathF.Max(bottom, glyph.OffsetY + rec.Height);
        }
        return top > bottom ? (0, font.BaseSize) : (top, bottom);
    }

    /// <summary>Starts making the atlas for text of <paramref name="size"/> pixels on a worker, unless it is made or on its way.</summary>
    public void Prefetch(float size)
    {
        var index = BucketOf(size);
        if (_fonts[index] is not null || _file is null) return;
        var bucket = Buckets[index];
        _making[index] ??= Task.Run(() => Rasterise(bucket));
    }

    /// <summary>Whether <see cref="Get"/> for <paramref name="size"/> can answer without waiting for a worker.</summary>
    public bool IsReady(float size)
    {
        var index = BucketOf(size);
        return _fonts[index] is not null || _file is null || _making[index] is { IsCompleted: true };
    }

    /// <summary>Whether the atlas for <paramref name="size"/> is made and uploaded (or there is no font file: the built-in font stands in).</summary>
    public bool IsMade(float size) => _file is null || _fonts[BucketOf(size)] is not null;

    /// <summary>The atlas to draw text of <paramref name="size"/> pixels with; made now (waiting for its worker) if need be.</summary>
    public Font Get(float size)
    {
        var index = BucketOf(size);
        _drawn[index] = true;
        if (_fonts[index] is { } font) return font;
        Prefetch(size);
        font = _making[index] is { } making ? Upload(making.GetAwaiter().GetResult()) : Raylib.GetFontDefault();
        _making[index] = null;
        _fonts[index] = font;
        return font;
    }

    /// <summary>
    /// Lets go of the atlases that neither text of <paramref name="sizes"/> nor anything drawn
    /// since the last call needs (a splash title's large size, say); one is made again on a
    /// worker when a later scene asks for it. Call when a scene loads.
    /// </summary>
    public void UnloadAllBut(List<float> sizes)
    {
        foreach (var size in sizes) _drawn[BucketOf(size)] = true;
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (!_drawn[i] && _fonts[i] is { } font && font.Texture.Id != defaultId)
            {
                Raylib.UnloadFont(font);
                _fonts[i] = null;
                _bands[i] = null;
            }
            _drawn[i] = false;
        }
    }

    private static int BucketOf(float size)
    {
        for (var i = 0; i < Buckets.Length; i++)
            if (Buckets[i] >= size) return i;
        return Buckets.Length - 1;
    }

    // Worker side: the glyphs rasterised and packed into one picture, as raylib's own font
    // loading does, but without touching the GPU. The glyphs' own bitmaps are copied into the
    // atlas and let go: text is drawn from the atlas alone.
    private Atlas? Rasterise(int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = _file)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, _file!.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
        for (var i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (image.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
            return null;
        }
        return new Atlas { Size = size, Glyphs = glyphs, Recs = recs, Image = CoverageOnly(image) };
    }

    // raylib's atlas holds a constant white and the glyphs' coverage, two bytes a pixel; only the
    // coverage goes up (half the bytes to upload and keep), read back as white of that alpha.
    private static Image CoverageOnly(Image atlas)
    {
        var count = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        if (coverage is null) return atlas;
        var pairs = (byte*)atlas.Data;
        for (var i = 0; i < count; i++) coverage[i] = pairs[2 * i + 1];
        Raylib.UnloadImage(atlas);
        return new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    // The coverage-only atlas as raylib's own two-byte one, for a driver whose swizzle cannot be set.
    private static Image WhiteWithCoverage(Image coverage)
    {
        var count = coverage.Width * coverage.Height;
        var pairs = (byte*)Raylib.MemAlloc((uint)(2 * count));
        var alpha = (byte*)coverage.Data;
        for (var i = 0; i < count; i++)
        {
            pairs[2 * i] = 255;
            pairs[2 * i + 1] = alpha[i];
        }
        Raylib.UnloadImage(coverage);
        return new Image { Data = pairs, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    // Main-thread side: the atlas's texture. The font then owns the glyphs and rectangles
    // (raylib's UnloadFont frees them).
    private Font Upload(Atlas? atlas)
    {
        if (atlas is not null)
        {
            var image = atlas.Image;
            if (image.Format == PixelFormat.UncompressedGrayscale && !CoverageSwizzle.Available) image = WhiteWithCoverage(image);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            // raylib reads a one-channel texture as grey and opaque: it is white of that alpha here.
            if (texture.Id != 0 && image.Format == PixelFormat.UncompressedGrayscale) CoverageSwizzle.Apply(texture.Id);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                return new Font
                {
                    BaseSize = atlas.Size,
                    GlyphCount = Codepoints.Length,
                    GlyphPadding = GlyphPadding,
                    Texture = texture,
                    Recs = atlas.Recs,
                    Glyphs = atlas.Glyphs,
                };
            }
            Free(atlas, image: false);
        }
        if (!_warned) _log.Warning($"font {_path} could not be loaded; text uses raylib's built-in font");
        _warned = true;
        return Raylib.GetFontDefault();
    }

    private static void Free(Atlas atlas, bool image)
    {
        if (image) Raylib.UnloadImage(atlas.Image);
        Raylib.UnloadFontData(atlas.Glyphs, Codepoints.Length);
        Raylib.MemFree(atlas.Recs);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Quotes, dashes, ellipsis, bullet, euro, trade mark.
        list.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x2022, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    public void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _fonts)
            if (font is { } f && f.Texture.Id != defaultId) Raylib.UnloadFont(f);
        Array.Clear(_fonts);
        // Atlases made but never drawn with: their worker is waited for, then they are let go.
        for (var i = 0; i < _making.Length; i++)
        {
            if (_making[i] is { } making && making.GetAwaiter().GetResult() is { } atlas) Free(atlas, image: true);
            _making[i] = null;
        }
    }
}
