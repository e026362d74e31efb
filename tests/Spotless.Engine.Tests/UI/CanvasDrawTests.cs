/*
 * Checks the command list that DrawList builds from a UI world: order, corners, tints, fills, font
 * sizes and mask sections. Each test lays out objects through UiFixture, builds a list and
 * compares either a one-line summary of the commands or the fields of a single command. The world
 * is never stepped here, so a change to a component or to the hierarchy has to show in the very
 * next build.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// The sprite takes the object's name, which is what lets Names tell one picture from another.
    /// The image exists because Rect adds one by default.
    /// </summary>
    private static Image Pic(UiFixture ui, string name, SceneObject? parent = null, float x = 0, float y = 0, float size = 100)
    {
        var image = ui.Rect(name, new Vector2(x, y), new Vector2(size, size), parent).GetComponent<Image>()!;
        image.Sprite = new Sprite(name, 10, 10);
        return image;
    }

    /// <summary>
    /// Quads and stamps appear by sprite name, a quad without a sprite as "solid", and kinds with
    /// no case of their own, such as MaskBegin, by their enum name.
    /// </summary>
    private static string Names(DrawList list)
    {
        var parts = new List<string>();
        foreach (var c in list.Commands)
            parts.Add(c.Kind switch
            {
                DrawKind.Quad => c.Sprite?.Name ?? "solid",
                DrawKind.MaskStamp => "stamp:" + c.Sprite?.Name,
                DrawKind.Text => "text:" + c.Text,
                _ => c.Kind.ToString(),
            });
        return string.Join(" ", parts);
    }

    /// <summary>
    /// A new list per call keeps the commands of an earlier build out of the comparison.
    /// </summary>
    private static DrawList Build(UiFixture ui)
    {
        var list = new DrawList();
        list.Build(ui.World);
        return list;
    }

    [Fact]
    public void Draws_in_hierarchy_order_skipping_inactive_objects_and_canvases_by_sort_order()
    {
        var ui = new UiFixture();
        var a = Pic(ui, "a");
        Pic(ui, "a-child", a.SceneObject);
        var hidden = Pic(ui, "hidden");
        Pic(ui, "hidden-child", hidden.SceneObject);
        // Just the parent is switched off, so the absence of hidden-child shows that inactivity
        // reaches down the hierarchy.
        hidden.SceneObject.SetActive(false);
        Pic(ui, "b");
        var disabled = Pic(ui, "disabled");
        disabled.Enabled = false;

        var backObject = ui.World.CreateObject("Back");
        // This canvas is created after the fixture's, so it takes the lower sort order to put
        // "back" first.
        backObject.AddComponent<Canvas>().SortOrder = -1;
        var back = ui.World.CreateObject("back", backObject);
        back.AddComponent<UiRect>();
        back.AddComponent<Image>().Sprite = new Sprite("back", 1, 1);

        Assert.Equal("back a a-child b", Names(Build(ui)));

        // Moving a sibling last puts it on top.
        a.SceneObject.SetAsLastSibling();
        Assert.Equal("back b a a-child", Names(Build(ui)));
    }

    [Fact]
    public void An_image_command_carries_screen_corners_tint_and_fill()
    {
        var ui = new UiFixture();
        var group = ui.Rect("group", Vector2.Zero, new Vector2(10, 10), image: false);
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // The centre falls at (640 + 30 * 2/3, 360 - 15 * 2/3) = (660, 350) and the size becomes
        // 200 x 100 pixels, which gives the corners below. Screen y grows upwards.
        var o = ui.Rect("bar", new Vector2(30, -15), new Vector2(300, 150), group);
        var image = o.GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0, 0.8f);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        image.FillOrigin = 2;
        image.FillClockwise = false;

        var c = Build(ui).Commands[0];
        Assert.Equal(DrawKind.Quad, c.Kind);
        Assert.Null(c.Sprite);
        // 1280 x 720: the canvas centre is (640, 360) and a reference pixel is 2/3 of a screen pixel.
        AssertNear(new Vector2(560, 300), c.BottomLeft);
        AssertNear(new Vector2(560, 400), c.TopLeft);
        AssertNear(new Vector2(760, 400), c.TopRight);
        AssertNear(new Vector2(760, 300), c.BottomRight);
        // The group's alpha multiplies the image's own: 0.8 * 0.5 = 0.4. The colour channels are
        // untouched.
        Assert.Equal(new Color(1, 0, 0, 0.4f), c.Tint);
        Assert.Equal((FillMethod.Radial360, 0.25f, (byte)2, false), (c.Fill, c.FillAmount, c.FillOrigin, c.FillClockwise));

        // The tween targets read and write the same values.
        image.Alpha = 0.2f;
        ((Spotless.Engine.Tweening.IFillTweenTarget)image).FillAmount = 1.5f;
        c = Build(ui).Commands[0];
        // 0.2 under the same group of 0.5 gives 0.1, while the fill of 1.5 comes out limited to 1.
        Assert.Equal(0.1f, c.Tint.A, 5);
        Assert.Equal(1f, c.FillAmount);

        // Keeping the aspect of a square sprite in a 300 x 150 rectangle draws a centred square.
        image.Sprite = new Sprite("square", 64, 64);
        image.PreserveAspect = true;
        c = Build(ui).Commands[0];
        // The height of 100 pixels limits the square, which stays centred on x = 660 and so runs
        // from 610 to 710.
        AssertNear(new Vector2(610, 300), c.BottomLeft);
        AssertNear(new Vector2(710, 400), c.TopRight);
    }

    [Fact]
    public void A_label_sizes_its_font_in_screen_pixels()
    {
        var ui = new UiFixture();
        var o = ui.Rect("score", Vector2.Zero, new Vector2(300, 60), image: false);
        var label = o.AddComponent<Label>();
        label.Text = "12";
        label.FontSize = 36;
        label.Alignment = TextAlignment.Right;

        var c = Build(ui).Commands[0];
        Assert.Equal((DrawKind.Text, "12", TextAlignment.Right), (c.Kind, c.Text, c.Alignment));
        // 36 reference pixels * 2/3 = 24 screen pixels; doubling the object's scale then gives 48.
        Assert.Equal(24f, c.FontSize, 4);

        o.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(48f, Build(ui).Commands[0].FontSize, 4);

        // An empty text yields no command at all, rather than a command with nothing in it.
        label.Text = "";
        Assert.Equal(0, Build(ui).Count);
    }

    [Fact]
    public void A_mask_stamps_its_images_then_draws_its_content_only_through_the_mask()
    {
        var ui = new UiFixture();
        Pic(ui, "dirty");
        var brush = ui.Rect("brush", Vector2.Zero, new Vector2(500, 500), image: false);
        var mask = brush.AddComponent<Mask>();
        Pic(ui, "hole1", brush, -50);
        var soft = Pic(ui, "hole2", brush, 50);
        soft.Alpha = 0.5f;
        // An inactive hole must leave no stamp, so hole3 is missing from the list below.
        Pic(ui, "hole3", brush).SceneObject.SetActive(false);
        var clean = Pic(ui, "clean");
        Pic(ui, "clean-detail", clean.SceneObject);
        Pic(ui, "tool");

        // Without content nothing of the brush canvas shows: its holes are never pictures.
        Assert.Equal("dirty clean clean-detail tool", Names(Build(ui)));

        // The content is a sibling of the brush, not a child. Once assigned, it is drawn between
        // the mask's markers, children included, and no longer at its own place as well.
        mask.MaskedContent = clean.SceneObject;
        var list = Build(ui);
        Assert.Equal(
            "dirty MaskBegin stamp:hole1 stamp:hole2 MaskContentBegin clean clean-detail MaskEnd tool",
            Names(list));
        // Index 3 is hole2, after dirty, MaskBegin and hole1; its alpha travels in the stamp's
        // tint.
        Assert.Equal(0.5f, list.Commands[3].Tint.A);

        // Hidden content hides the whole masked drawing.
        clean.SceneObject.SetActive(false);
        Assert.Equal("dirty tool", Names(Build(ui)));
    }

    /// <summary>
    /// The tolerance of a thousandth of a pixel absorbs float rounding, since 2/3 has no exact
    /// float value.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
