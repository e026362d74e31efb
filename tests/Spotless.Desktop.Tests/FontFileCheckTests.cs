/*
 * Checks that FontFileCheck.Problem gives null for the game's own font and a message for cut,
 * damaged or missing ones. The cases derive from one array of font bytes, shared by the tests, so
 * damage is done to clones.
 */
using Spotless.Desktop.Rendering;

namespace Spotless.Desktop.Tests;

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
        // A negative number counts from the end: -40 keeps all but the last 40 bytes.
        var length = keep >= 0 ? keep : Font.Length + keep;
        Assert.NotNull(FontFileCheck.Problem(Font.AsSpan(0, length)));
    }

    [Fact]
    public void Damage_inside_the_tables_is_refused_too()
    {
        var moved = (byte[])Font.Clone();
        // The file header takes 12 bytes, and a table record holds a tag and a checksum of 4 bytes
        // each before its offset. Byte 20 is therefore the offset's highest, making it at least
        // 0x7F000000.
        moved[12 + 8] = 0x7F; // The first table's offset, far past the end.
        var junk = (byte[])Font.Clone();
        // Overwrites the four bytes that tell the font format.
        Array.Fill(junk, (byte)0xFF, 0, 4);
        var folder = Directory.CreateTempSubdirectory("spotless-font-");
        try
        {
            Assert.NotNull(FontFileCheck.Problem(moved));
            Assert.NotNull(FontFileCheck.Problem(junk));
            Assert.Contains("does not exist", FontFileCheck.Problem(Path.Combine(folder.FullName, "none.ttf")));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
