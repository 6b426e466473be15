/*
 * Checks evaluation of a keyframed curve at, between and beyond its keys. Between keys the value
 * follows a cubic shaped by the slopes at both ends; beyond them it stays level. Expected numbers
 * are worked out by hand from that cubic.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class KeyframeCurveTests
{
    /// <summary>
    /// The last key has slope -1, so a curve that ran on past it would drop below 2 and not hold.
    /// </summary>
    private static KeyframeCurve Wavy() => new(
        new Keyframe(2, 2, -1, -1), // given out of order: the curve sorts its keys
        new Keyframe(0, 1, 0, 4),
        new Keyframe(1, 3, 0, 0));

    [Theory]
    [InlineData(-100f, 1f)]
    [InlineData(-0.001f, 1f)]
    [InlineData(2.001f, 2f)]
    [InlineData(1e6f, 2f)]
    public void Outside_its_keys_a_curve_holds_the_nearest_end_value(float t, float expected) =>
        Assert.Equal(expected, Wavy().Evaluate(t));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(2f, 2f)]
    public void At_a_key_time_the_curve_has_the_key_value(float t, float expected) =>
        Assert.Equal(expected, Wavy().Evaluate(t), 5);

    [Fact]
    public void A_linear_curve_is_a_straight_line_between_its_keys()
    {
        var curve = KeyframeCurve.Linear(1, 10, 3, 20);
        // Steps of 0.125 are exact in binary, so t lands on 3 and the end key is tested too. The
        // slope is (20 - 10) / (3 - 1) = 5, which gives 12.5 at t = 1.5.
        for (float t = 1; t <= 3; t += 0.125f)
            Assert.Equal(10 + 5 * (t - 1), curve.Evaluate(t), 4);
    }

    [Fact]
    public void Tangents_shape_the_curve_between_keys()
    {
        // flat tangents ease in and out: the Hermite basis gives 3u^2 - 2u^3
        var eased = new KeyframeCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        // 3/16 - 2/64 = 0.15625.
        Assert.Equal(0.15625f, eased.Evaluate(0.25f), 5);
        Assert.Equal(0.5f, eased.Evaluate(0.5f), 5);
        // a steep start rises above the straight line, a flat one stays below it
        var steep = new KeyframeCurve(new Keyframe(0, 1, 0, 4), new Keyframe(1, 3));
        var flat = new KeyframeCurve(new Keyframe(0, 1), new Keyframe(1, 3));
        // The fourth argument is the slope leaving a key. At u = 0.25 a slope of 4 adds 4 *
        // 0.140625 = 0.5625 to the flat curve's 1.3125, giving 1.875.
        Assert.True(steep.Evaluate(0.25f) > 1.5f);
        Assert.True(flat.Evaluate(0.25f) < 1.5f);
    }

    [Fact]
    public void A_curve_with_one_key_or_none_is_flat()
    {
        Assert.Equal(4f, KeyframeCurve.Constant(4).Evaluate(-3));
        Assert.Equal(4f, KeyframeCurve.Constant(4).Evaluate(9));
        // Without keys there is no end value to hold, and the result is 0.
        Assert.Equal(0f, new KeyframeCurve().Evaluate(1));
    }
}
