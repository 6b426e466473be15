/*
 * Checks the values an AudioData hands out for volume, pitch, clip and delay, and how an
 * AudioCategory looks its entries up. Reading one of those properties makes a draw, so the tests
 * read it many times and judge the range and spread of the results. The constructor sets up a
 * seeded engine before each test, and nothing is passed from it to the data by hand.
 */
using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Platform.Core;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Game.Tests.Audio;

public sealed class AudioDataTests
{
    private const int Draws = 4000;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts from a new engine with
    /// seed 7.
    /// </summary>
    public AudioDataTests() => _ = new Engine(new EngineOptions { Seed = 7 });

    [Theory]
    [InlineData(0.9f, 0.3f, 0.6f, 1.0f)]   // draws above 1 are clamped to 1
    [InlineData(0.1f, 0.5f, 0.0f, 0.6f)]   // and below 0 to 0
    [InlineData(0.5f, 0.2f, 0.3f, 0.7f)]
    public void Volume_draws_spread_around_the_base_and_stay_within_0_and_1(float volume, float variant, float low, float high)
    {
        var data = new AudioData { volume = volume, volumeVariant = variant };
        var draws = Enumerable.Range(0, Draws).Select(_ => data.Volume).ToList();
        Assert.All(draws, v => Assert.InRange(v, low, high));
        // With 0.5 and a spread of 0.2 the range is 0.4 wide, so the draws must span more than
        // 0.36.
        Assert.True(draws.Max() - draws.Min() > (high - low) * 0.9f, "the draws cover their range");
        bool clamps = volume + variant > 1 || volume - variant < 0;
        // For 0.9 with a spread of 0.3, draws run from 0.6 to 1.2 before clamping, so values of
        // exactly 1 pile up; more than 200 of the 4000 must sit on an end.
        if (clamps) Assert.True(draws.Count(v => v == 0f || v == 1f) > Draws / 20, "a clamped end is drawn often");
    }

    [Fact]
    public void Without_spread_every_play_has_exactly_the_base_volume_and_pitch()
    {
        var data = new AudioData { volume = 0.37f, pitch = 1.3f };
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(0.37f, data.Volume));
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(1.3f, data.Pitch));
    }

    [Fact]
    public void Pitch_draws_are_not_clamped_and_can_go_below_zero()
    {
        var data = new AudioData { pitch = 0.1f, pitchVariant = 0.5f };
        var draws = Enumerable.Range(0, Draws).Select(_ => data.Pitch).ToList();
        Assert.All(draws, p => Assert.InRange(p, -0.4f, 0.6f));
        Assert.Contains(draws, p => p < 0);
    }

    [Fact]
    public void Clip_and_delay_are_drawn_anew_on_every_read()
    {
        var clips = new[] { Level(0.1f, 10), Level(0.2f, 10), Level(0.3f, 10) };
        var data = new AudioData { clips = clips, delay = new Vector2(0.2f, 0.5f) };
        var picked = Enumerable.Range(0, 300).Select(_ => data.Clip).ToList();
        // 300 reads over three clips average 100 each, and 40 either way leaves room for chance.
        Assert.All(clips, c => Assert.InRange(picked.Count(p => p == c), 60, 140));
        var delays = Enumerable.Range(0, 300).Select(_ => data.Delay).ToList();
        Assert.All(delays, d => Assert.InRange(d, 0.2f, 0.5f));
        Assert.True(delays.Distinct().Count() > 250);
        Assert.Null(new AudioData().Clip);
    }

    [Fact]
    public void The_category_finds_entries_by_name_and_position_and_nothing_otherwise()
    {
        var click = new AudioData();
        var boom = new AudioData();
        var category = new AudioCategory
        {
            audioDataList = { click, boom },
            audioDataDictionary = { ["Button Click"] = click, ["Boom"] = boom },
        };
        Assert.Same(click, category["Button Click"]);
        Assert.Same(boom, category[1]);
        // Names match by exact case, and a position outside the list gives null instead of
        // throwing.
        Assert.Null(category["button click"]);
        Assert.Null(category[-1]);
        Assert.Null(category[2]);
    }
}
