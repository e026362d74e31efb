/*
 * Tests the easing functions that map tween progress to a share of the way. One theory checks the
 * ends of every enum value, another compares chosen points with known numbers, and the rest cover
 * the default ease and the overshoot of the back eases.
 */
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested at its ends without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ends_are_exact_and_clamped(Ease ease)
    {
        // Compared without a tolerance, because a finished tween relies on 1 being exact. NaN
        // counts as the start.
        Assert.Equal(0f, Ease.Evaluate(ease, 0f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1f));
        Assert.Equal(0f, Ease.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Ease.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Out-quad is 1 - (1 - t)², so 0.25 gives 1 - 0.5625 = 0.4375. In-back mirrors out-back: 1 -
    /// 1.0876975 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.0996818f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Ease.Evaluate(ease, t), 5);

    [Fact]
    public void Default_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, Easing.DefaultEase);
        // Stays between the ends, where all eases agree and a wrong default would go unnoticed.
        for (var t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(Ease.Evaluate(Ease.OutQuad, t), Ease.Evaluate(Ease.Default, t));
    }

    [Fact]
    public void Back_eases_overshoot_where_they_should()
    {
        var (outMax, inMin, inOutMin, inOutMax) = (0f, 0f, 0f, 0f);
        // Leaves out 0 and 1, where the strict comparisons below would fail.
        for (var i = 1; i < 100; i++)
        {
            var t = i / 100f;
            outMax = MathF.Max(outMax, Ease.Evaluate(Ease.OutBack, t));
            inMin = MathF.Min(inMin, Ease.Evaluate(Ease.InBack, t));
            inOutMin = MathF.Min(inOutMin, Ease.Evaluate(Ease.InOutBack, t));
            inOutMax = MathF.Max(inOutMax, Ease.Evaluate(Ease.InOutBack, t));
            // Out-back never dips below the start, in-back never passes the end.
            Assert.True(Ease.Evaluate(Ease.OutBack, t) > 0f);
            Assert.True(Ease.Evaluate(Ease.InBack, t) < 1f);
        }
        // The 1.70158 constant gives the familiar 10% overshoot.
        Assert.InRange(outMax, 1.09f, 1.11f);
        Assert.InRange(inMin, -0.11f, -0.09f);
        Assert.True(inOutMin < -0.09f);
        Assert.True(inOutMax > 1.09f);
    }
}
