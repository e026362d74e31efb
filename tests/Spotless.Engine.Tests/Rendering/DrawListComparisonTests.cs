/*
 * Pins down when two draw lists count as the same picture, and that a list can keep a copy of
 * another. The tests build short lists from one base command, alter a single field, the order or
 * the length, and ask SameAs for the verdict. The last test follows the life of a kept frame:
 * copy, compare, rebuild the source, compare again.
 */
using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;

namespace Spotless.Engine.Tests.Rendering;

/// <summary>A window keeps its last frame while the draw list is the same: every field that changes the picture must count.</summary>
public class DrawListComparisonTests
{
    /// <summary>
    /// Same size but different names, so swapping one for the other changes nothing except which
    /// sprite is drawn.
    /// </summary>
    private static readonly Sprite Picture = new("a", 4, 4), Other = new("b", 4, 4);

    /// <summary>
    /// BottomLeft stays at its default of (0, 0), which completes a 10 by 10 square. Text and font
    /// size are set although the kind is a quad, so that the text entries in Changes have something
    /// to differ from.
    /// </summary>
    private static DrawCommand Quad() => new()
    {
        Kind = DrawKind.Quad,
        Sprite = Picture,
        TopRight = new Vector2(10, 10),
        TopLeft = new Vector2(0, 10),
        BottomRight = new Vector2(10, 0),
        Tint = Color.White,
        FontSize = 12,
        Text = "9",
    };

    private static DrawList ListOf(params DrawCommand[] commands)
    {
        var list = new DrawList();
        foreach (var c in commands) list.Add(in c);
        return list;
    }

    /// <summary>
    /// Each entry changes one field, and its new value must differ from the one in Quad() or the
    /// test fails. A field added to DrawCommand needs its own entry here to be covered.
    /// </summary>
    public static TheoryData<string, Func<DrawCommand, DrawCommand>> Changes => new()
    {
        { "kind", c => c with { Kind = DrawKind.Text } },
        { "picture", c => c with { Sprite = Other } },
        { "no picture", c => c with { Sprite = null } },
        { "a corner by a hundredth of a pixel", c => c with { TopRight = c.TopRight + new Vector2(0.01f, 0) } },
        { "bottom-left", c => c with { BottomLeft = new Vector2(0, 1) } },
        { "top-left", c => c with { TopLeft = new Vector2(1, 10) } },
        { "bottom-right", c => c with { BottomRight = new Vector2(10, 1) } },
        { "tint alpha", c => c with { Tint = Color.White.WithAlpha(0.99f) } },
        { "fill method", c => c with { Fill = FillMethod.Radial360 } },
        { "fill amount", c => c with { FillAmount = 0.5f } },
        { "fill origin", c => c with { FillOrigin = 2 } },
        { "fill direction", c => c with { FillClockwise = true } },
        { "text of the same length", c => c with { Text = "8" } },
        { "font size", c => c with { FontSize = 13 } },
        { "alignment", c => c with { Alignment = TextAlignment.Centre } },
        { "glow", c => c with { Glow = 0.1f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_a_command_makes_the_lists_differ(string what, Func<DrawCommand, DrawCommand> change)
    {
        // The first commands match and only the second differs, so a comparison that stopped after
        // the first, or looked only at the counts, would be caught.
        var before = ListOf(Quad(), Quad());
        var after = ListOf(Quad(), change(Quad()));
        Assert.False(after.SameAs(before), what);
    }

    [Fact]
    public void Equal_texts_in_other_strings_are_the_same_and_a_longer_or_reordered_list_is_not()
    {
        // Equal literals share one string object, so the text is built at run time to get a
        // separate object with the same content. Comparing references would fail here.
        var text = Quad() with { Text = new string('9', 1) };
        Assert.True(ListOf(Quad(), text).SameAs(ListOf(Quad(), Quad())));
        // The shorter list matches the start of the longer one, so the count has to be compared
        // too.
        Assert.False(ListOf(Quad(), Quad(), Quad()).SameAs(ListOf(Quad(), Quad())));
        Assert.False(ListOf(Quad(), Quad() with { Sprite = Other }).SameAs(ListOf(Quad() with { Sprite = Other }, Quad())));
    }

    [Fact]
    public void A_copy_is_the_same_and_stays_so_when_the_original_is_rebuilt_shorter()
    {
        // Starts longer than the list copied into it, so CopyFrom has to drop the two surplus
        // commands and not just overwrite the first.
        var kept = ListOf(Quad(), Quad(), Quad() with { Text = "old" });
        var frame = ListOf(Quad());
        kept.CopyFrom(frame);
        Assert.True(kept.SameAs(frame));
        Assert.Equal(1, kept.Count);
        // If the copy shared its storage with the source, this rebuild would change both and they
        // would still compare as the same.
        frame.Clear();
        frame.Add(Quad() with { Glow = 1 });
        Assert.False(kept.SameAs(frame));

        // Far more commands than the kept list has held so far, so the copy has to make room for
        // them.
        var large = ListOf(Enumerable.Repeat(Quad(), 600).ToArray());
        kept.CopyFrom(large);
        Assert.True(kept.SameAs(large));
    }
}
