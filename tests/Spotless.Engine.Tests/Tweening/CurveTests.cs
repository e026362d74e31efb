/*
 * Checks Curve.Evaluate on the ready-made curves and on one built from keyframes.
 */
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.Tweening;

public class CurveTests
{
    /// <summary>
    /// Smoothstep is 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625. Times outside 0 to 1 hold
    /// the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Ease_in_out_is_smoothstep_and_flat_outside(float t, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut().Evaluate(t), 5);

    [Fact]
    public void Keys_are_sorted_and_slopes_shape_the_segment()
    {
        // Keys given out of order; unit end slopes make the segment a straight line.
        var curve = new Curve(new Keyframe(2f, 4f, 2f, 2f), new Keyframe(0f, 0f, 2f, 2f));
        // The key at time 0 was passed second, so finding it first proves the sort.
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        Assert.Equal(0.3f, Curve.Linear().Evaluate(0.3f), 5);
    }
}
