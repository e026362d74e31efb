using Spotless.Desktop.Rendering;

namespace Spotless.Desktop.Tests.Rendering;

public class EdgeBleedTests
{
    [Fact]
    public void Transparent_pixels_take_the_nearest_visible_colour_and_stay_transparent()
    {
        // 4 x 1: red (opaque), transparent black, transparent black, blue at half alpha.
        byte[] row = { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 255, 128 };
        var bled = EdgeBleed.Apply(row, 4, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 255, 0, 0, 0, 255, 128 }, bled);
        Assert.Equal(0, row[4]); // the sprite's own pixels are left alone
    }

    [Fact]
    public void Colour_spreads_across_a_wide_transparent_area_and_empty_pictures_stay_as_they_are()
    {
        var pixels = new byte[5 * 5 * 4];
        pixels[(2 * 5 + 2) * 4 + 1] = 200; // one green pixel in the middle
        pixels[(2 * 5 + 2) * 4 + 3] = 255;
        var bled = EdgeBleed.Apply(pixels, 5, 5);
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal(200, bled[i * 4 + 1]);
            Assert.Equal(i == 12 ? 255 : 0, bled[i * 4 + 3]);
        }
        Assert.Equal(new byte[16], EdgeBleed.Apply(new byte[16], 2, 2));
    }
}
