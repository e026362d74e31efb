/*
 * Pins down the arithmetic that turns a rectangle's anchors, pivot, size delta and anchored
 * position into a local position and a rectangle, and the way back from a moved transform or a
 * screen point. The pure layout tests build a 400 x 200 parent and a child through Nest, while the
 * others place rectangles straight on the fixture's canvas. Canvas units are reference pixels, 108
 * to a world unit on a 1920 x 1080 canvas, so expected world values are pixel values divided by
 * 108. Each test builds its own fixture, so none depends on another having run.
 */
using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

public class UiRectTests
{
    /// <summary>
    /// The parent's pivot decides which coordinates its 400 x 200 area spans: -200..200 x -100..100
    /// at (0.5, 0.5), but 0..400 x 0..200 at (0, 0). The child keeps its default settings, which
    /// the offsets test relies on for a centred pivot.
    /// </summary>
    private static (UiFixture ui, UiRect parent, UiRect child) Nest(Vector2 parentPivot)
    {
        var ui = new UiFixture();
        var parent = ui.Rect("parent", Vector2.Zero, new Vector2(400, 200), image: false).GetComponent<UiRect>()!;
        parent.Pivot = parentPivot;
        var child = ui.World.CreateObject("child", parent.SceneObject).AddComponent<UiRect>();
        return (ui, parent, child);
    }

    /// <summary>
    /// Size is the anchor span times the parent size plus the size delta, and the position is the
    /// anchored position added to the anchor point. In the fourth row the anchors stretch along the
    /// top edge: width 400 * 1 + 0 = 400, height 0 + 40 = 40, y = 100 - 10 = 90. The pivot sits at
    /// the top centre, so the rectangle starts at (-200, -40) in the child's own units.
    /// </summary>
    public static TheoryData<float[], float[], float[]> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, parentPivot | expected local position | expected rect
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50, 0.5f, 0.5f], [10, 20], [-50, -25, 100, 50] },
        { [0, 0, 0, 0, 0, 0, 5, 5, 10, 10, 0.5f, 0.5f], [-195, -95], [0, 0, 10, 10] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20, 0.5f, 0.5f], [0, 0], [-190, -90, 380, 180] },
        { [0, 1, 1, 1, 0.5f, 1, 0, -10, 0, 40, 0.5f, 0.5f], [0, 90], [-200, -40, 400, 40] },
        { [1, 0, 1, 0, 1, 0, -4, 6, 30, 20, 0.5f, 0.5f], [196, -94], [-30, 0, 30, 20] },
        // A parent pivoted at its corner spans 0..400 x 0..200 in its own units.
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 10, 10, 0, 0], [200, 100], [-5, -5, 10, 10] },
    };

    /// <summary>
    /// The arrays are read by index, so a new row must keep the order of twelve numbers, with the
    /// parent pivot in the last two. Reading the anchored position back shows that placing the
    /// child has not altered the stored setting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(float[] s, float[] local, float[] rect)
    {
        var (_, _, child) = Nest(new Vector2(s[10], s[11]));
        child.AnchorMin = new(s[0], s[1]);
        child.AnchorMax = new(s[2], s[3]);
        child.Pivot = new(s[4], s[5]);
        child.SizeDelta = new(s[8], s[9]);
        child.AnchoredPosition = new(s[6], s[7]);

        Assert.Equal(new Vector3(local[0], local[1], 0), child.Transform.LocalPosition);
        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), child.Rect);
        Assert.Equal(new Vector2(s[6], s[7]), child.AnchoredPosition);
    }

    /// <summary>
    /// With anchors on the parent's corners, size delta is OffsetMax - OffsetMin = (-30 - 10, -40 -
    /// 20) = (-40, -60). The anchored position is OffsetMin plus the pivot's share of that: 10 - 20
    /// = -10 and 20 - 30 = -10. Reading both offsets back shows that setting the second edge leaves
    /// the first in place.
    /// </summary>
    [Fact]
    public void Offsets_move_the_edges_against_the_anchors()
    {
        var (_, _, child) = Nest(new Vector2(0.5f, 0.5f));
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new(10, 20);
        child.OffsetMax = new(-30, -40);

        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // Parent spans -200..200 x -100..100; the child is inset by the offsets.
        Assert.Equal(new Rect(-190, -80, 360, 140), Shifted(child));
    }

    /// <summary>
    /// Moves a rectangle from its own pivot-based units into the parent's. Only the position is
    /// added, so the result holds just for a child without rotation or scale.
    /// </summary>
    private static Rect Shifted(UiRect r)
    {
        var p = r.Transform.LocalPosition;
        return new Rect(r.Rect.X + p.X, r.Rect.Y + p.Y, r.Rect.Width, r.Rect.Height);
    }

    /// <summary>
    /// Both parents end at 600 x 300, so the top-left anchor is (-300, 150) and the child lands at
    /// (-293, 159).
    /// </summary>
    [Fact]
    public void The_order_settings_arrive_in_does_not_change_the_layout()
    {
        // A scene binder may set fields in any order, and a parent's size after its children.
        var (_, parentA, a) = Nest(new Vector2(0.5f, 0.5f));
        a.AnchoredPosition = new(7, 9);
        a.Pivot = new(0, 1);
        a.AnchorMin = new(0, 1);
        a.AnchorMax = new(0, 1);
        // The child has already been placed against the 400 x 200 parent, so this passes only if
        // resizing a parent lays its children out again.
        parentA.SizeDelta = new(600, 300);

        var (_, parentB, b) = Nest(new Vector2(0.5f, 0.5f));
        parentB.SizeDelta = new(600, 300);
        b.AnchorMin = new(0, 1);
        b.AnchorMax = new(0, 1);
        b.Pivot = new(0, 1);
        b.AnchoredPosition = new(7, 9);

        Assert.Equal(new Vector3(-293, 159, 0), b.Transform.LocalPosition);
        Assert.Equal(b.Transform.LocalPosition, a.Transform.LocalPosition);
        Assert.Equal(new Vector2(7, 9), a.AnchoredPosition);
    }

    /// <summary>
    /// The anchored position must follow the transform as well as drive it: 10 + 1 * 108 = 118 and
    /// 10 - 0.5 * 108 = -44.
    /// </summary>
    [Fact]
    public void Moving_the_transform_moves_the_anchored_position()
    {
        var (ui, _, child) = Nest(new Vector2(0.5f, 0.5f));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new(10, 10);

        // One world unit is 108 reference pixels; a tween of the world position moves it so.
        child.Transform.Position += new Vector3(1, -0.5f, 0);
        Assert.Equal(118f, child.AnchoredPosition.X, 3);
        Assert.Equal(-44f, child.AnchoredPosition.Y, 3);

        // Re-parenting keeps the world position and re-reads the anchored position in the new parent.
        var world = child.Transform.Position;
        child.SceneObject.SetParent(ui.CanvasObject, keepWorldPosition: true);
        Assert.Equal(world, child.Transform.Position);
        // The child is still anchored to the bottom-left corner, which lies at (-960, -540) from
        // the canvas centre, so 960 and 540 are added to its position in canvas units.
        var expected = new Vector2(world.X, world.Y) * 108f + new Vector2(960, 540);
        Assert.Equal(expected.X, child.AnchoredPosition.X, 3);
        Assert.Equal(expected.Y, child.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Keeping the world position turns (-250, 50) on the canvas into (-550, 150) from the basket's
    /// centre at (300, -100). Zero offsets on corner anchors then give a zero size delta, so the
    /// old 80 x 80 size must vanish and the corners must match the basket's one by one.
    /// </summary>
    [Fact]
    public void An_item_moved_into_a_basket_can_be_stretched_to_fill_it()
    {
        var ui = new UiFixture();
        var basket = ui.Rect("basket", new Vector2(300, -100), new Vector2(200, 120));
        var item = ui.Rect("item", new Vector2(-250, 50), new Vector2(80, 80)).GetComponent<UiRect>()!;
        ui.Idle();

        item.SceneObject.SetParent(basket, keepWorldPosition: true);
        Assert.Equal(new Vector2(-550, 150), item.AnchoredPosition);
        item.Transform.LocalPosition = Vector3.Zero;
        item.AnchorMin = Vector2.Zero;
        item.AnchorMax = Vector2.One;
        item.OffsetMin = Vector2.Zero;
        item.OffsetMax = Vector2.Zero;

        var corners = new Vector3[4];
        item.GetWorldCorners(corners);
        var expected = new Vector3[4];
        basket.GetComponent<UiRect>()!.GetWorldCorners(expected);
        for (var i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], corners[i]) < 1e-4f, $"corner {i}: {corners[i]} vs {expected[i]}");
    }

    /// <summary>
    /// The rectangle's centre is 108 pixels, or one unit, right of the camera's (3, -2), so it sits
    /// at (4, -2) and reaches 1 unit sideways and 0.5 up and down.
    /// </summary>
    [Fact]
    public void World_corners_run_clockwise_from_bottom_left_and_follow_the_camera()
    {
        var ui = new UiFixture();
        ui.World.Camera.Centre = new Vector2(3, -2);
        var o = ui.Rect("r", new Vector2(108, 0), new Vector2(216, 108));
        ui.Idle();

        var c = o.GetComponent<UiRect>()!.GetWorldCorners();
        Assert.Equal(new Vector3(3, -2.5f, 0), Round(c[0]));
        Assert.Equal(new Vector3(3, -1.5f, 0), Round(c[1]));
        Assert.Equal(new Vector3(5, -1.5f, 0), Round(c[2]));
        Assert.Equal(new Vector3(5, -2.5f, 0), Round(c[3]));

        // A quarter turn counter-clockwise: the bottom-left corner comes from the local bottom-right.
        o.Transform.LocalAngleZ = 90;
        // Corner indices stay with the rectangle, not the screen: its own bottom-left, (-1, -0.5)
        // from the centre, turns to (0.5, -1) and is still c[0], now at (4.5, -3).
        c = o.GetComponent<UiRect>()!.GetWorldCorners();
        Assert.Equal(new Vector3(4.5f, -3, 0), Round(c[0]));
        Assert.Equal(new Vector3(3.5f, 1 - 2, 0), Round(c[2]));
    }

    /// <summary>
    /// Four decimals absorb float error, so the corners can be compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// At scale 2/3 a screen pixel is 1.5 canvas units. Screen (0, 0) lies (-640, -360) pixels from
    /// the centre, which is (-960, -540) units, and taking off the rectangle's (100, 50) leaves
    /// (-1060, -590).
    /// </summary>
    public static TheoryData<float, float, float, float> ScreenPoints => new()
    {
        // screen x, y | local x, y of a 200 x 100 rectangle at (100, 50) on a 1280 x 720 screen
        { 640, 360, -100, -50 },
        { 0, 0, -1060, -590 },
        { 1280, 720, 860, 490 },
        { 640 + 200f / 3f, 360 + 100f / 3f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void Screen_points_map_to_local_points_through_the_scaled_canvas(float sx, float sy, float lx, float ly)
    {
        var ui = new UiFixture();
        var rect = ui.Rect("r", new Vector2(100, 50), new Vector2(200, 100)).GetComponent<UiRect>()!;

        Assert.Equal(2f / 3f, ui.Canvas.ScaleFactor, 5);
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(sx, sy), ui.World.Camera, out var local));
        Assert.Equal(lx, local.X, 2);
        Assert.Equal(ly, local.Y, 2);

        // Doubling the rectangle's scale halves its local units.
        rect.Transform.LocalScale = new Vector3(2, 2, 1);
        // A null camera must give the same mapping here, so the halving comes from the scale
        // alone.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(sx, sy), null, out var half));
        Assert.Equal(lx / 2, half.X, 2);
        Assert.Equal(ly / 2, half.Y, 2);
    }

    /// <summary>
    /// A false result is expected where no single local point exists: the quarter turn about y puts
    /// the plane along the view direction, and a zero x scale cannot be undone.
    /// </summary>
    [Fact]
    public void A_rectangle_seen_edge_on_squashed_flat_or_on_an_empty_screen_cannot_take_a_screen_point()
    {
        var ui = new UiFixture();
        var rect = ui.Rect("r", Vector2.Zero, new Vector2(100, 100)).GetComponent<UiRect>()!;

        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        Assert.False(rect.ScreenPointToLocalPoint(new Vector2(640, 360), ui.World.Camera, out _));

        rect.Transform.LocalRotation = Quaternion.Identity;
        rect.Transform.LocalScale = new Vector3(0, 1, 1);
        Assert.False(rect.ScreenPointToLocalPoint(new Vector2(640, 360), ui.World.Camera, out _));

        rect.Transform.LocalScale = Vector3.One;
        // Succeeds once the transform is restored, so the last failure can only come from the
        // empty screen.
        Assert.True(rect.ScreenPointToLocalPoint(new Vector2(640, 360), ui.World.Camera, out _));
        ui.World.ScreenSize = Vector2.Zero;
        Assert.False(rect.ScreenPointToLocalPoint(new Vector2(640, 360), ui.World.Camera, out _));
    }

    /// <summary>
    /// The rectangle gets no size of its own, yet reports the canvas's 1920 x 1080 reference units
    /// rather than the 1280 x 720 screen, and a stretched child takes the same area.
    /// </summary>
    [Fact]
    public void A_rectangle_on_the_canvas_object_covers_the_canvas()
    {
        var ui = new UiFixture(1280, 720);
        var own = ui.CanvasObject.AddComponent<UiRect>();
        Assert.Equal(new Rect(-960, -540, 1920, 1080), own.Rect);
        var full = ui.World.CreateObject("full", ui.CanvasObject).AddComponent<UiRect>();
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;
        Assert.Equal(new Rect(-960, -540, 1920, 1080), full.Rect);
    }
}
