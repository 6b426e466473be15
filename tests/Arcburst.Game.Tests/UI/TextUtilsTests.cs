/*
 * Checks the text helpers for short numbers, times and translated terms. The number form depends
 * on the current culture, so the constructor sets the invariant one before each test and Dispose
 * puts the earlier one back.
 */
using System.Globalization;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;

namespace Arcburst.Game.Tests.UI;

public sealed class TextUtilsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public TextUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// Negative numbers and those under 1000 come out in full, as does long.MaxValue, though the
    /// number just below it is shortened. 1049 is 1.049 thousands and so rounds to 1.0K.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(-5000L, "-5000")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(1000L, "1.0K")]
    [InlineData(1500L, "1.5K")]
    [InlineData(1049L, "1.0K")]
    [InlineData(999_999L, "1000.0K")]            // the unit is chosen before rounding
    [InlineData(1_000_000L, "1.0M")]
    [InlineData(2_500_000L, "2.5M")]
    [InlineData(999_999_999L, "1000.0M")]
    [InlineData(7_260_000_000L, "7.3B")]
    [InlineData(1_000_000_000_000L, "1.0T")]
    [InlineData(123_456_789_012_345L, "123.5T")]
    [InlineData(long.MaxValue - 1, "9223372.0T")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Parse_gives_short_forms(long num, string expected) => Assert.Equal(expected, TextUtils.Parse(num));

    [Fact]
    public void Parse_follows_the_decimal_separator_of_the_culture()
    {
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        Assert.Equal("1,5K", TextUtils.Parse(1500));
    }

    /// <summary>
    /// Minutes are not carried into hours: 3725 is 62 * 60 + 5. For -65 the quotient -1 and the
    /// remainder -5 both keep their sign.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(5, "0:05")]
    [InlineData(65, "1:05")]
    [InlineData(600, "10:00")]
    [InlineData(3725, "62:05")]
    [InlineData(-65, "-1:-05")]
    public void SecToTime_gives_minutes_and_padded_seconds(int sec, string expected) => Assert.Equal(expected, TextUtils.SecToTime(sec));

    [Fact]
    public void Loc_translates_terms_of_the_current_language_and_LocUpper_raises_them()
    {
        var engine = new Engine(new EngineOptions());
        Assert.True(Localizer.SetLanguage("fr"));
        Assert.Equal("Niveau {0}", TextUtils.Loc("level.title"));
        Assert.Equal("NIVEAU {0}", TextUtils.LocUpper("level.title"));
        Assert.True(Localizer.SetLanguage("en"));
        Assert.Equal("Level {0}", TextUtils.Loc("level.title"));
        // An unknown term comes back unchanged.
        Assert.Equal("no.such.term", TextUtils.Loc("no.such.term"));
        GC.KeepAlive(engine);
    }
}
