using Spotless.Desktop.Rendering;

namespace Spotless.Desktop.Tests.Rendering;

public class PixelLevelsTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(5, 2, 3, (10 + 2 + 1) * 4)] // 5x2, 2x1, 1x1
    [InlineData(1, 4, 3, (4 + 2 + 1) * 4)]
    public void Levels_halve_each_side_rounding_down_until_one_by_one(int width, int height, int levels, long bytes)
    {
        Assert.Equal(bytes, PixelLevels.ByteCount(width, height, out var count));
        Assert.Equal(levels, count);
        Assert.Equal(bytes, PixelLevels.Build(new byte[width * height * 4], width, height).Data.Length);
    }

    [Fact]
    public void A_smaller_level_averages_colour_by_alpha_so_transparent_neighbours_do_not_darken_it()
    {
        // 2 x 2: one opaque red pixel, three transparent (bled to red as well, then averaged).
        byte[] pixels = { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var built = PixelLevels.Build(pixels, 2, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 64 }, built.Data[16..].ToArray());
        // The half-transparent blue and opaque white: colour leans to the opaque one.
        byte[] pair = { 0, 0, 255, 85, 255, 255, 255, 255 };
        Assert.Equal(new byte[] { 191, 191, 255, 170 }, PixelLevels.Build(pair, 2, 1).Data[8..].ToArray());
    }
}
