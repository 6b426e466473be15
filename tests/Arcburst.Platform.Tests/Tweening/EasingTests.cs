/*
 * Checks Easing.Evaluate curve by curve against points worked out by hand, and pins the number
 * behind each Ease value. The Curves table feeds the main theory, and a second test compares it
 * with the enum, so a new Ease without a row fails. The rest covers the default curve, times
 * outside 0 to 1 and codes the enum does not define.
 */
using Arcburst.Platform.Tweening;

namespace Arcburst.Platform.Tests.Tweening;

public sealed class EasingTests
{
    // code stored in content; a known point worked out from the curve's definition
    public static TheoryData<Ease, int, float, double> Curves => new()
    {
        { Ease.Linear, 0, 0.3f, 0.3 },
        { Ease.InSine, 1, 0.5f, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, 2, 0.5f, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 3, 0.25f, (1 - Math.Cos(Math.PI / 4)) / 2 },
        { Ease.InQuad, 4, 0.5f, 0.25 },
        { Ease.OutQuad, 5, 0.5f, 0.75 },
        { Ease.InOutQuad, 6, 0.25f, 0.125 },
        { Ease.InCubic, 7, 0.5f, 0.125 },
        { Ease.OutCubic, 8, 0.5f, 0.875 },
        { Ease.InOutCubic, 9, 0.25f, 0.0625 },
        { Ease.InQuart, 10, 0.5f, 0.0625 },
        { Ease.OutQuart, 11, 0.5f, 0.9375 },
        { Ease.InOutQuart, 12, 0.25f, 0.03125 },
        { Ease.InQuint, 13, 0.5f, 0.03125 },
        { Ease.OutQuint, 14, 0.5f, 0.96875 },
        { Ease.InOutQuint, 15, 0.25f, 0.015625 },
        { Ease.InExpo, 16, 0.5f, 1 / 32.0 },
        { Ease.OutExpo, 17, 0.5f, 1 - 1 / 32.0 },
        { Ease.InOutExpo, 18, 0.25f, 1 / 64.0 },
        { Ease.InCirc, 19, 0.5f, 1 - Math.Sqrt(0.75) },
        { Ease.OutCirc, 20, 0.5f, Math.Sqrt(0.75) },
        { Ease.InOutCirc, 21, 0.25f, (1 - Math.Sqrt(0.75)) / 2 },
        // back: overshoot s = 1.70158, f(t) = (s + 1) t^3 - s t^2 dips below 0 before rising
        { Ease.InBack, 22, 0.5f, 2.70158 / 8 - 1.70158 / 4 },
        { Ease.OutBack, 23, 0.5f, 1 - 2.70158 / 8 + 1.70158 / 4 },
        { Ease.InOutBack, 24, 0.25f, 0.25 * (3.5949095 * 0.5 - 2.5949095) / 2 },
        // elastic: -2^(10t-10) sin((10t - 10.75) 2pi/3); at t = 0.5 the sine is 1/2
        { Ease.InElastic, 25, 0.5f, -0.5 / 32 },
        { Ease.OutElastic, 26, 0.5f, 1 + 0.5 / 32 },
        { Ease.InOutElastic, 27, 0.25f, Math.Sin(50 * Math.PI / 180) / 64 },
        // bounce: at t = 0.5 the out curve is on its second arc, 7.5625 (0.5 - 1.5/2.75)^2 + 0.75
        { Ease.InBounce, 28, 0.5f, 1 - 0.765625 },
        { Ease.OutBounce, 29, 0.5f, 0.765625 },
        { Ease.InOutBounce, 30, 0.25f, (1 - 0.765625) / 2 },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_known_point(Ease ease, int code, float t, double expected)
    {
        // Content stores the number, so reordering the enum would silently give existing content
        // another curve.
        Assert.Equal(code, (int)ease);
        // The ends must be met even by the back and elastic curves, which leave the range from 0
        // to 1 on their way.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Every_code_of_the_enum_is_in_the_table_and_the_default_is_cubic_out()
    {
        var tested = Curves.Select(row => (Ease)row[0]).ToHashSet();
        // Compared as sets, so the order of the rows does not matter, but a missing value does.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), tested);
        Assert.Equal(Ease.OutCubic, Easing.Default);
        // At 0.3 this is 1 - 0.7³ = 0.657.
        Assert.Equal(1 - Math.Pow(1 - 0.3, 3), Easing.Evaluate(Easing.Default, 0.3f), 5);
    }

    [Theory]
    [InlineData(Ease.OutCubic, -0.5f, 0f)]
    [InlineData(Ease.OutCubic, 1.5f, 1f)]
    [InlineData((Ease)99, 0.5f, 0.875f)]
    public void Times_outside_0_1_clamp_and_unknown_codes_ease_like_the_default(Ease ease, float t, float expected)
    {
        // Unclamped, cubic out would give 1 - 1.5³ = -2.375 at t = -0.5 and 1 + 0.5³ = 1.125 at t
        // = 1.5. Code 99 at 0.5 must give the default's 1 - 0.5³ = 0.875.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }
}
