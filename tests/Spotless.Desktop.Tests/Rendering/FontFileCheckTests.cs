/*
 * Checks that FontFileCheck.Problem returns null for the game's font and a reason for one that is
 * cut short, damaged or missing. The damage tests change clones, since all tests share the Font
 * bytes, and GlyphWithOutline walks the font's own tables to find a glyph that can be broken while
 * the rest of the file stays intact.
 */
using Spotless.Desktop.Rendering;

namespace Spotless.Desktop.Tests.Rendering;

public class FontFileCheckTests
{
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "Quicksand-Bold.ttf"));

    [Fact]
    public void The_games_own_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(Font));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(100)]
    [InlineData(1_000)]
    [InlineData(10_000)]
    [InlineData(-4_000)]
    [InlineData(-400)]
    [InlineData(-40)]
    public void A_truncated_font_is_refused_before_it_reaches_the_native_library(int keep)
    {
        // A negative keep counts from the end: -40 leaves all but the last 40 bytes.
        var length = keep >= 0 ? keep : Font.Length + keep;
        Assert.NotNull(FontFileCheck.Problem(Font.AsSpan(0, length)));
    }

    /// <summary>Where in the file the first glyph with a simple outline starts.</summary>
    private static int GlyphWithOutline(byte[] font)
    {
        int U16(int at) => font[at] << 8 | font[at + 1];
        long U32(int at) => (long)U16(at) << 16 | (uint)U16(at + 2);
        int Table(string tag)
        {
            // The table count is at byte 4. Records of 16 bytes follow from byte 12, each with its
            // tag first and its table's offset at +8.
            for (var i = 0; i < U16(4); i++)
                if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag) return (int)U32(12 + i * 16 + 8);
            throw new InvalidOperationException(tag);
        }
        var head = Table("head");
        var loca = Table("loca");
        var glyf = Table("glyf");
        // Long offsets are 32-bit byte positions; short ones are 16-bit and stored halved, hence
        // the * 2 below.
        var longOffsets = U16(head + 50) == 1;
        for (var g = 0; ; g++)
        {
            long start = longOffsets ? U32(loca + g * 4) : U16(loca + g * 2) * 2L;
            long end = longOffsets ? U32(loca + g * 4 + 4) : U16(loca + g * 2 + 2) * 2L;
            // Equal offsets mean an empty glyph and a negative contour count a composite one; both
            // are passed over. Only a match ends the loop.
            if (end > start && (short)U16(glyf + (int)start) > 0) return glyf + (int)start;
        }
    }

    [Fact]
    public void Damage_inside_the_tables_is_refused_too()
    {
        var moved = (byte[])Font.Clone();
        // This is the offset's high byte, so the offset becomes at least 0x7F000000, over two
        // billion.
        moved[12 + 8] = 0x7F; // The first table's offset, far past the end.
        var junk = (byte[])Font.Clone();
        Array.Fill(junk, (byte)0xFF, 0, 4);
        var outline = (byte[])Font.Clone();
        var glyph = GlyphWithOutline(outline);
        outline[glyph + 10] = 0x7F; // Its first contour now ends at point 32,000: far past its bytes.
        var folder = Directory.CreateTempSubdirectory("spotless-font-");
        try
        {
            Assert.NotNull(FontFileCheck.Problem(moved));
            Assert.NotNull(FontFileCheck.Problem(junk));
            Assert.Contains("runs past its own data", FontFileCheck.Problem(outline));
            Assert.Contains("does not exist", FontFileCheck.Problem(Path.Combine(folder.FullName, "none.ttf")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
