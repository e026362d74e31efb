/*
 * Checks where the 16:9 picture sits in a window, how points convert between window and viewport,
 * and which outline points a partial radial fill produces.
 */
using System.Numerics;
using Spotless.Desktop.Rendering;

namespace Spotless.Desktop.Tests.Window;

public class GeometryTests
{
    /// <summary>
    /// Spare space is split evenly: 2000 x 720 holds a 1280 wide box, so 720 / 2 = 360 px stay on
    /// each side.
    /// </summary>
    public static TheoryData<int, int, Letterbox> Windows => new()
    {
        { 1280, 720, new Letterbox(0, 0, 1280, 720) },
        { 1920, 1200, new Letterbox(0, 60, 1920, 1080) },
        { 2000, 720, new Letterbox(360, 0, 1280, 720) },
        { 640, 720, new Letterbox(0, 180, 640, 360) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_viewport_is_the_largest_centred_16_by_9_box(int width, int height, Letterbox expected)
    {
        Assert.Equal(expected, Letterbox.Fit(width, height));
    }

    [Fact]
    public void Window_points_map_to_bottom_left_viewport_pixels_and_back()
    {
        var box = Letterbox.Fit(1920, 1200); // bars of 60 px above and below
        // Viewport y counts up from the box's bottom edge: 1080 - (60 - 60) = 1080 here, and 1080
        // - (1140 - 60) = 0 below.
        Assert.Equal(new Vector2(0, 1080), box.WindowToViewport(new Vector2(0, 60)));
        Assert.Equal(new Vector2(100, 0), box.WindowToViewport(new Vector2(100, 1140)));
        Assert.Equal(new Vector2(100, 1140), box.ViewportToWindow(new Vector2(100, 0)));
    }

    /// <summary>
    /// With v upwards, origins 0 to 3 are the bottom, right, top and left edge middles. A 0.1 turn
    /// is 36 degrees, ending at v = 0.5 + 0.5 * tan 36° ≈ 0.863, before the corner.
    /// </summary>
    public static TheoryData<byte, bool, float, float[]> Sweeps => new()
    {
        // origin, clockwise, amount, outline as u,v pairs
        { 0, false, 0.25f, new[] { 0.5f, 0f, 1f, 0f, 1f, 0.5f } },
        { 2, true, 0.5f, new[] { 0.5f, 1f, 1f, 1f, 1f, 0f, 0.5f, 0f } },
        { 1, false, 0.1f, new[] { 1f, 0.5f, 1f, 0.5f + 0.5f * MathF.Tan(0.1f * MathF.Tau) } },
        { 3, true, 1f, new[] { 0f, 0.5f, 0f, 1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Radial_fill_outline_runs_from_the_origin_through_the_corners_it_passes(byte origin, bool clockwise, float amount, float[] expected)
    {
        // The full turn is the longest case: origin, four corners, origin again, six points in
        // all.
        Span<Vector2> points = stackalloc Vector2[8];
        var n = RadialFill.Outline(origin, clockwise, amount, points);
        Assert.Equal(expected.Length / 2, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(expected[2 * i], points[i].X, 4);
            Assert.Equal(expected[2 * i + 1], points[i].Y, 4);
        }
    }
}
