using Raylib_cs;
using Spotless.Engine;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The game's font, rasterised by raylib into one atlas per size bucket (an atlas drawn near its
/// own size is sharpest). Every codepoint we may draw is loaded up front, since raylib has no
/// glyph fallback: printable ASCII (with "%"), Latin-1 and common typographic punctuation.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static readonly int[] Buckets = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160 };
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _path;
    private readonly Log _log;
    private readonly Font?[] _fonts = new Font?[Buckets.Length];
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
        _path = path;
    }

    /// <summary>
    /// Where the ink of a line lies below the top of raylib's line box, in pixels of the atlas's
    /// base size: from the top of a capital to the foot of a descender. raylib's box runs from
    /// the font's ascent (which leaves room for accents above the capitals) to its descent, so
    /// text centred by the box sits low; centred by this band it sits where the eye expects.
    /// </summary>
    public (float Top, float Bottom) InkBand(Font font)
    {
        var index = Array.IndexOf(_loaded, font.Texture.Id);
        if (index >= 0) return _bands[index];
        var band = Measure(font);
        if (_next < _loaded.Length)
        {
            _loaded[_next] = font.Texture.Id;
            _bands[_next++] = band;
        }
        return band;
    }

    private readonly uint[] _loaded = new uint[Buckets.Length + 1];
    private readonly (float, float)[] _bands = new (float, float)[Buckets.Length + 1];
    private int _next;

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

    /// <summary>The atlas to draw text of <paramref name="size"/> pixels with.</summary>
    public Font Get(float size)
    {
        var index = Buckets.Length - 1;
        for (var i = 0; i < Buckets.Length; i++)
        {
            if (Buckets[i] >= size)
            {
                index = i;
                break;
            }
        }
        if (_fonts[index] is { } font) return font;
        font = Load(Buckets[index]);
        _fonts[index] = font;
        return font;
    }

    private Font Load(int size)
    {
        if (_path is null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(_path, size, Codepoints, Codepoints.Length);

        if (font.Texture.Id == 0)
        {
            if (!_warned) _log.Warning($"font {_path} could not be loaded; text uses raylib's built-in font");
            _warned = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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
    }
}
