/*
 * Checks the two ways an SVG file becomes a sprite: Rasterize and Load draw it to RGBA pixels,
 * while LoadSize and SvgSize.Read give only its size. Small inline pictures pin down the pixel
 * format, the row order and the size rules, and files in a temporary folder show how the asset
 * library treats faulty pictures. One test runs over the game's own pictures to hold both ways to
 * the same size.
 */
using Spotless.Desktop.Rendering;
using Spotless.Engine;

namespace Spotless.Desktop.Tests.Rendering;

public class SvgRasterizerTests
{
    // A 4 x 2 picture: left half opaque red, right half green at half opacity.
    private const string Halves =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="4" height="2">
          <rect x="0" y="0" width="2" height="2" fill="#ff0000"/>
          <rect x="2" y="0" width="2" height="2" fill="#00ff00" fill-opacity="0.5"/>
        </svg>
        """;

    [Fact]
    public void Pixels_are_straight_alpha_rgba_at_the_natural_size()
    {
        var sprite = SvgRasterizer.Rasterize("t/halves", Halves)!;
        Assert.Equal((4, 2), (sprite.Width, sprite.Height));
        Assert.Equal(4 * 2 * 4, sprite.Pixels!.Length);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(sprite.Pixels, 4, 0, 1));
        // Unpremultiplied: the colour stays full green, only alpha halves.
        var green = Pixel(sprite.Pixels, 4, 3, 0);
        Assert.Equal(0, green[0]);
        // Premultiplied green would be near 128, far outside this range. Alpha is 0.5 * 255 =
        // 127.5, and both ranges leave a little room for rounding to whole bytes.
        Assert.InRange(green[1], 250, 255);
        Assert.InRange(green[3], 126, 129);
    }

    [Fact]
    public void Rows_run_top_down_and_the_view_box_scales_to_the_size()
    {
        // Twice the view box: the top quarter of the user space becomes the top 4 rows of 16.
        const string svg =
            """
            <svg xmlns="http://www.w3.org/2000/svg" width="8" height="16" viewBox="0 0 4 8">
              <rect x="0" y="0" width="4" height="2" fill="#0000ff"/>
            </svg>
            """;
        var sprite = SvgRasterizer.Rasterize("t/top", svg)!;
        Assert.Equal((8, 16), (sprite.Width, sprite.Height));
        // The rectangle ends at user y 2, which is pixel row 4 at scale 2, so row 2 is blue and
        // row 6 is transparent. Were the rows stored bottom up, row 2 would be transparent as
        // well.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(sprite.Pixels!, 8, 4, 2));
        Assert.Equal(0, Pixel(sprite.Pixels!, 8, 4, 6)[3]);
    }

    [Fact]
    public void The_asset_library_loads_pictures_through_the_rasteriser_and_stands_in_for_faulty_ones()
    {
        var root = Directory.CreateTempSubdirectory("spotless-svg-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Sprites", "Items"));
            File.WriteAllText(Path.Combine(root.FullName, "Sprites", "Items", "halves.svg"), Halves);
            // This file is cut off and cannot be parsed. The next two are well formed but have a
            // zero or negative width, and are reported as having nothing to draw.
            File.WriteAllText(Path.Combine(root.FullName, "Sprites", "Items", "broken.svg"), "<svg");
            File.WriteAllText(Path.Combine(root.FullName, "Sprites", "Items", "zero.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="0" height="0"/>""");
            File.WriteAllText(Path.Combine(root.FullName, "Sprites", "Items", "negative.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="-8" height="4"><rect width="4" height="4"/></svg>""");
            var errors = new List<string>();
            var world = new World();
            world.Log.AddListener((level, text) => { if (level == LogLevel.Error) errors.Add(text); });
            world.Assets.Root = root.FullName;
            // The root and the loader must be set before the first GetSprite, which finds and
            // reads the file through them.
            world.Assets.SpriteLoader = SvgRasterizer.Load;

            var sprite = world.Assets.GetSprite("Items/halves");
            Assert.False(sprite.IsPlaceholder);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(sprite.Pixels!, 4, 0, 0));
            // Asking for the same name again gives the same instance, not an equal copy, so
            // callers share one sprite.
            Assert.Same(sprite, world.Assets.GetSprite("Items/halves"));

            Assert.True(world.Assets.GetSprite("Items/broken").IsPlaceholder);
            Assert.Contains(errors, e => e.Contains("Items/broken", StringComparison.Ordinal));
            foreach (var empty in new[] { "Items/zero", "Items/negative" })
            {
                var got = world.Assets.GetSprite(empty);
                Assert.True(got.IsPlaceholder, $"{empty} {got.Width}x{got.Height}");
                Assert.Contains(errors, e => e.Contains(empty, StringComparison.Ordinal) && e.Contains("nothing to draw", StringComparison.Ordinal));
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void Every_game_picture_has_the_same_size_headless_as_drawn()
    {
        // Headless runs read only the root element; the window draws. Layout must not differ.
        var sprites = Path.Combine(AppContext.BaseDirectory, "Assets", "Sprites");
        var files = Directory.GetFiles(sprites, "*.svg", SearchOption.AllDirectories);
        // With no files found, the loop below would pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Read from the root alone, never by the fallback that parses the whole picture.
            Assert.True(SvgSize.Read(File.ReadAllText(file)) is not null, file);
            var headless = SvgRasterizer.LoadSize("p", file)!;
            Assert.True(SvgRasterizer.NaturalSize(File.ReadAllText(file)) == (headless.Width, headless.Height), file);
            // A sprite loaded for its size alone has no pixels, so code that runs headless must
            // not count on them.
            Assert.Null(headless.Pixels);
        }
    }

    /// <summary>
    /// Fractions round up, so 23.2 by 11.5 gives 24 by 12. A missing side follows from the view
    /// box: width 10 with a 40 x 20 box gives a height of 10 * 20 / 40 = 5. With both sides
    /// missing, the box itself is the size.
    /// </summary>
    [Theory]
    [InlineData("""<svg width="24" height="12"/>""", 24, 12)]
    [InlineData("""<svg width="23.2px" height='11.5px' viewBox="0 0 1 1"></svg>""", 24, 12)]
    [InlineData("""<svg viewBox="0,0 40,20"/>""", 40, 20)]
    [InlineData("""<svg width="10" viewBox="0 0 40 20"/>""", 10, 5)]
    [InlineData("""<svg height="10" viewBox="0 0 40 20"/>""", 20, 10)]
    // The prolog before the root: declaration, comment, a document type with a subset quoting '>'.
    [InlineData("\uFEFF<?xml version=\"1.0\"?>\n<!-- a <svg width=\"1\"> -->\n<!DOCTYPE svg [ <!ENTITY a \"x>y\"> ]>\n<svg\n  width=\"8\"\n  height = \"6\">", 8, 6)]
    [InlineData("""<svg:svg xmlns:svg="http://www.w3.org/2000/svg" width="5" height="5"/>""", 5, 5)]
    // Nothing the scanner can vouch for: the whole-file parse decides.
    [InlineData("""<html width="5" height="5"/>""", 0, 0)]
    [InlineData("""<svg width="5mm" height="5mm"/>""", 0, 0)]
    [InlineData("""<svg width="&#53;" height="5"/>""", 0, 0)]
    [InlineData("""<svg width="5" height="5""", 0, 0)]
    [InlineData("""<svg width=5 height=5/>""", 0, 0)]
    [InlineData("""<!-- never closed <svg width="5" height="5"/>""", 0, 0)]
    [InlineData("""<svg width="0" height="5"/>""", 0, 0)]
    [InlineData("", 0, 0)]
    public void The_natural_size_is_read_from_the_root_tag_alone(string svg, int width, int height)
    {
        var size = SvgSize.Read(svg);
        // A width of 0 in the data stands for null, no size read from the root tag; the expected
        // height is then not looked at.
        if (width == 0) Assert.Null(size);
        else Assert.Equal((width, height), size);
    }

    /// <summary>
    /// Pixels take four bytes each, row after row from the top: at width 4, the pixel at x 3, y 0
    /// starts at byte (0 * 4 + 3) * 4 = 12.
    /// </summary>
    private static byte[] Pixel(byte[] pixels, int width, int x, int y) => pixels.AsSpan((y * width + x) * 4, 4).ToArray();
}
