/*
 * Checks the seeded generator: repeatable sequences, and ranges that keep to their bounds. Fixed
 * seeds make every run draw the same numbers, so the statistical checks cannot fail by chance.
 * Float ranges include their top, while int ranges exclude it.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class GameRandomTests
{
    /// <summary>A seed whose first draw is the very top of the generator, so Value is exactly 1.</summary>
    private const int TopSeed = 10234613;

    /// <summary>
    /// ToList makes the draws happen now; a lazy sequence whose result is ignored would not advance
    /// the generator.
    /// </summary>
    private static List<uint> Draws(GameRandom r, int n) => Enumerable.Range(0, n).Select(_ => r.NextUInt()).ToList();

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Draws(new GameRandom(42), 1000), Draws(new GameRandom(42), 1000));
        Assert.NotEqual(Draws(new GameRandom(42), 1000), Draws(new GameRandom(43), 1000));

        var r = new GameRandom(42);
        Draws(r, 17);
        r.Reseed(42);
        Assert.Equal(Draws(new GameRandom(42), 100), Draws(r, 100));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.7f)]
    [InlineData(-5f, 0.3f)]
    [InlineData(2f, 2f)]
    [InlineData(10f, 1000f)]
    public void A_float_range_stays_within_both_ends_and_spreads_over_them(float min, float max)
    {
        var r = new GameRandom(7);
        var values = Enumerable.Range(0, 20000).Select(_ => r.Range(min, max)).ToList();

        Assert.All(values, v => Assert.InRange(v, min, max));
        float span = max - min;
        // For 10 to 1000 the margin is 9.9, so some draw must fall at or below 19.9. For 2 to 2 it
        // is zero, and every draw must be 2.
        Assert.True(values.Min() - min <= span * 0.01f);
        Assert.True(max - values.Max() <= span * 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.7f)]
    [InlineData(-5f, 0.9f)]
    [InlineData(3f, 3f)]
    public void The_top_of_a_float_range_is_reachable_and_never_passed(float min, float max)
    {
        // Confirms the seed first, so a changed generator fails here and not in the range check.
        Assert.Equal(1f, new GameRandom(TopSeed).Value);
        // Needs care with rounding: in single precision 0.7 - (-1) cannot be held exactly, and
        // adding -1 back misses 0.7f by about 6e-8.
        Assert.Equal(max, new GameRandom(TopSeed).Range(min, max));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void An_int_range_excludes_its_top_and_reaches_every_value_below_it(int min, int max)
    {
        var r = new GameRandom(3);
        var values = Enumerable.Range(0, 5000).Select(_ => r.Range(min, max)).ToList();

        Assert.All(values, v => Assert.InRange(v, min, max - 1));
        // The second argument is a count: -2 to 2 gives four values, -2, -1, 0 and 1.
        Assert.Equal(Enumerable.Range(min, max - min), values.Distinct().Order());
    }

    [Fact]
    public void An_empty_or_whole_int_range_stays_in_bounds()
    {
        var r = new GameRandom(5);
        // With no value to choose from, whether empty or reversed, the lower argument comes back.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 1));
        // The width of this range, 4294967295, does not fit an int; computed as one it would wrap
        // to -1.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => r.Range(int.MinValue, int.MaxValue)), v => Assert.NotEqual(int.MaxValue, v));
    }
}
