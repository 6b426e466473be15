/*
 * Checks the angle, magnitude, percentage and random helpers of VectorUtils against numbers worked
 * out by hand. The theories feed rows of input and expected output to one test body. The helpers
 * that change a vector through ref share a table whose first column names the function to call.
 * The random test instead compares the helper's draws with those of a second engine given the same
 * seed, so it depends on the order in which engines are built and values drawn.
 */
using System.Numerics;
using Arcburst.Game.Util;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Util;

public sealed class VectorUtilsTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Angles run counterclockwise from +x and lie between -180 and 180 degrees: (-1, -1) gives
    /// -135, not 225. Length has no effect, as (0, -2) and (3, 3) show.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 0f)]
    [InlineData(0, 1, 1.5707964f, 90f)]
    [InlineData(-1, 0, 3.1415927f, 180f)]
    [InlineData(0, -2, -1.5707964f, -90f)]
    [InlineData(3, 3, 0.7853982f, 45f)]
    [InlineData(-1, -1, -2.3561945f, -135f)]
    public void GetRad_and_GetDeg_give_the_angle_of_the_vector(float x, float y, float rad, float deg)
    {
        var v = new Vector2(x, y);
        Assert.Equal(rad, VectorUtils.GetRad(v), Tolerance);
        Assert.Equal(deg, VectorUtils.GetDeg(v), 1e-4f);
    }

    /// <summary>
    /// The fraction is (value - min) / (max - min), with no clamping. A reversed range works too:
    /// for 10 to 0, 2.5 gives (2.5 - 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 15, 1.5f)]
    [InlineData(0, 10, -5, -0.5f)]
    [InlineData(2, 4, 3, 0.5f)]
    [InlineData(10, 0, 2.5f, 0.75f)]
    public void PercentOf_and_PercentBy_are_inverse_and_unclamped(float min, float max, float value, float percent)
    {
        var range = new Vector2(min, max);
        Assert.Equal(percent, VectorUtils.PercentOf(range, value), Tolerance);
        Assert.Equal(value, VectorUtils.PercentBy(range, percent), Tolerance);
    }

    /// <summary>
    /// A zero vector counts as pointing along +x, so SetMag with 2 turns it into (2, 0), while
    /// ClampMag leaves it at zero.
    /// </summary>
    public static TheoryData<string, Vector2, float, Vector2> InPlaceCases => new()
    {
        { "SetMag", new Vector2(3, 4), 10f, new Vector2(6, 8) },
        { "SetMag", Vector2.Zero, 2f, new Vector2(2, 0) },
        { "SetMag", new Vector2(-1, 0), 3f, new Vector2(-3, 0) },
        { "ClampMag", new Vector2(3, 4), 10f, new Vector2(3, 4) },
        { "ClampMag", new Vector2(3, 4), 2.5f, new Vector2(1.5f, 2) },
        { "ClampMag", new Vector2(0, -4), 4f, new Vector2(0, -4) },
        { "ClampMag", Vector2.Zero, 1f, Vector2.Zero },
        { "SetRad", new Vector2(3, 4), MathF.PI / 2, new Vector2(0, 5) },
        { "SetRad", new Vector2(0, 2), MathF.PI, new Vector2(-2, 0) },
        { "SetDeg", new Vector2(2, 0), 90f, new Vector2(0, 2) },
        { "SetDeg", new Vector2(0, -1), -45f, new Vector2(0.70710677f, -0.70710677f) },
        { "SetRadMag", new Vector2(9, 9), MathF.PI, new Vector2(-2, 0) },
        { "SetRadMag", Vector2.Zero, 0f, new Vector2(2, 0) },
    };

    [Theory]
    [MemberData(nameof(InPlaceCases))]
    public void In_place_functions_change_the_vector(string function, Vector2 start, float arg, Vector2 expected)
    {
        var v = start;
        switch (function)
        {
            case "SetMag": VectorUtils.SetMag(ref v, arg); break;
            case "ClampMag": VectorUtils.ClampMag(ref v, arg); break;
            case "SetRad": VectorUtils.SetRad(ref v, arg); break;
            case "SetDeg": VectorUtils.SetDeg(ref v, arg); break;
            // The row's argument is the angle and the length is fixed at 2, which is why the
            // expected vectors have length 2.
            case "SetRadMag": VectorUtils.SetRadMag(ref v, arg, 2f); break;
        }
        Assert.True(Vector2.Distance(expected, v) < Tolerance, $"{function}({start}, {arg}) gave {v}, expected {expected}");
    }

    [Fact]
    public void Random_draws_from_the_engines_generator_within_both_ends()
    {
        new Engine(new EngineOptions { Seed = 7 });
        var draws = new float[200];
        for (int i = 0; i < draws.Length; i++) draws[i] = VectorUtils.Random(new Vector2(-1, 3));
        Assert.Equal(2f, VectorUtils.Random(new Vector2(2, 2)));

        // This engine is built after the draws, because building one makes it the engine that the
        // static helper draws from.
        var again = new Engine(new EngineOptions { Seed = 7 });
        for (int i = 0; i < draws.Length; i++) Assert.Equal(again.Random.Range(-1f, 3f), draws[i]);
        Assert.All(draws, d => Assert.InRange(d, -1f, 3f));
        Assert.True(draws.Min() < 0f && draws.Max() > 2f, "draws should spread over the range");
    }
}
