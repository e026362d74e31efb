using System.Buffers.Binary;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Checks a TrueType or OpenType font file's structure before the native font library sees it:
/// that library trusts every offset in the file, so a truncated or damaged font reads past its
/// buffer and can take the process down instead of failing. Checked: the table directory, every
/// table inside the file, the tables a font cannot be drawn without, the head table's magic
/// number, the glyph index (loca) against the glyph data it points into, and every glyph's
/// outline against its own bytes.
/// </summary>
public static class FontFileCheck
{
    /// <summary>The largest font file accepted; ours is well under a megabyte.</summary>
    public const int MaxBytes = 32 << 20;

    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the file looks like a usable font, else what is wrong with it in a few words.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "the file does not exist";
            if (info.Length > MaxBytes) return $"the file is {info.Length} bytes, more than a font can be";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the file cannot be read ({e.Message})";
        }
        return Problem(bytes);
    }

    /// <summary>The same check, on the file's bytes.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "the file is too short to be a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        var glyphOutlines = version switch
        {
            0x00010000 or 0x74727565 => "glyf", // TrueType outlines ('true' on older Macs).
            0x4F54544F => "CFF ", // 'OTTO': OpenType with CFF outlines.
            _ => null,
        };
        if (glyphOutlines is null) return "the file does not start like a TrueType or OpenType font";
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tableCount == 0 || 12 + tableCount * 16 > font.Length) return "the table directory is cut short";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
                return $"table '{tag.TrimEnd()}' lies beyond the end of the file";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in Required.Append(glyphOutlines))
            if (!tables.ContainsKey(tag)) return $"table '{tag.TrimEnd()}' is missing";

        var head = Table(font, tables["head"]);
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5) return "the head table is damaged";
        var maxp = Table(font, tables["maxp"]);
        if (maxp.Length < 6) return "the maxp table is damaged";
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        var hhea = Table(font, tables["hhea"]);
        if (hhea.Length < 36) return "the hhea table is damaged";
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (metricCount == 0 || metricCount > glyphCount || Table(font, tables["hmtx"]).Length < metricCount * 4)
            return "the hmtx table does not cover the glyphs";
        if (CmapProblem(Table(font, tables["cmap"])) is { } cmap) return cmap;
        return glyphOutlines == "glyf" ? GlyphIndexProblem(font, tables, head, glyphCount) : null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) table) =>
        font.Slice(table.Offset, table.Length);

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "the cmap table is damaged";
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (count == 0 || 4 + count * 8 > cmap.Length) return "the cmap table is damaged";
        for (var i = 0; i < count; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + i * 8 + 4)..]);
            if (offset > (uint)cmap.Length - 4) return "a character map lies beyond its table";
        }
        return null;
    }

    private static string? GlyphIndexProblem(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables,
        ReadOnlySpan<byte> head, int glyphCount)
    {
        if (!tables.TryGetValue("loca", out var locaTable)) return "table 'loca' is missing";
        var loca = Table(font, locaTable);
        var glyf = Table(font, tables["glyf"]);
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) == 1;
        var entry = longOffsets ? 4 : 2;
        if (loca.Length < (glyphCount + 1) * entry) return "the glyph index (loca) is cut short";
        long previous = 0;
        for (var i = 0; i <= glyphCount; i++)
        {
            long at = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(loca[(i * 4)..])
                : BinaryPrimitives.ReadUInt16BigEndian(loca[(i * 2)..]) * 2L;
            if (at < previous || at > glyf.Length) return "the glyph index (loca) points beyond the glyph data";
            if (i > 0 && at > previous && !GlyphFits(glyf[(int)previous..(int)at], glyphCount))
                return $"glyph {i - 1} runs past its own data";
            previous = at;
        }
        return null;
    }

    /// <summary>Whether one glyph's outline, as the font library walks it, stays inside its bytes.</summary>
    private static bool GlyphFits(ReadOnlySpan<byte> glyph, int glyphCount)
    {
        if (glyph.Length < 10) return false;
        var contours = BinaryPrimitives.ReadInt16BigEndian(glyph);
        var at = 10;
        if (contours < 0) return CompositeFits(glyph, at, glyphCount);
        if (at + contours * 2 + 2 > glyph.Length) return false;
        var points = 0;
        for (var c = 0; c < contours; c++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(glyph[(at + c * 2)..]) + 1;
            if (end < points) return false;
            points = end;
        }
        at += contours * 2;
        at += 2 + BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]); // The hinting instructions.
        // Flags, with repeats, then how many bytes the x and y coordinates take.
        var coordinates = 0;
        for (var p = 0; p < points;)
        {
            if (at >= glyph.Length) return false;
            var flag = glyph[at++];
            var times = 1;
            if ((flag & 8) != 0)
            {
                if (at >= glyph.Length) return false;
                times += glyph[at++];
            }
            var x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            var y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
            coordinates += (x + y) * times;
            p += times;
        }
        return at + coordinates <= glyph.Length;
    }

    private static bool CompositeFits(ReadOnlySpan<byte> glyph, int at, int glyphCount)
    {
        while (true)
        {
            if (at + 4 > glyph.Length) return false;
            var flags = BinaryPrimitives.ReadUInt16BigEndian(glyph[at..]);
            if (BinaryPrimitives.ReadUInt16BigEndian(glyph[(at + 2)..]) >= glyphCount) return false;
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > glyph.Length) return false;
            if ((flags & 0x20) == 0) return true;
        }
    }
}
