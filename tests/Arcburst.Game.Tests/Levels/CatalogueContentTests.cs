
/*
 * Writes small content folders with a stage catalogue and runs the content check over them. Each
 * broken catalogue must give exactly one error with the right file, line, column and message, and
 * a sound one must give none.
 */
namespace Arcburst.Game.Tests.Levels;

/// <summary>A catalogue that cannot be played is a content error that names the place in its file.</summary>
public sealed class CatalogueContentTests
{
    private static ContentFixture Fixture(string catalogue) => new ContentFixture()
        .Write("scenes/SC Test.yaml", "objects: []\n")
        .Write("scenes/SC One.yaml", "objects: []\n")
        .Write("data/GlobalData.yaml", "type: GlobalData\n" + catalogue);

    /// <summary>
    /// Columns are the catalogue, the line and column counted from 1, and a part of the message. A
    /// bad value is reported where it begins, as the bracket at column 9 of "stages: []"; a value
    /// left out, just after the colon; a missing key, at the start of its level entry.
    /// </summary>
    public static TheoryData<string, int, int, string> Broken => new()
    {
        { "stages: []\n", 2, 9, "the catalogue needs at least one stage" },
        { "stages:\n", 2, 8, "the catalogue needs at least one stage" },
        { "stages:\n  - levels: []\n  - levels: [ { name: B, scene: SC One } ]\n", 3, 13, "stages[0].levels: a stage needs at least one level" },
        { "stages:\n  - levels: [ { name: A, scene: SC One } ]\n  - levels: []\n", 4, 13, "stages[1].levels: a stage needs at least one level; play would stop at an empty stage" },
        { "stages:\n  - levels: [ { name: A, scene: SC One } ]\n  - levels:\n", 4, 12, "stages[1].levels: a stage needs at least one level" },
        { "stages:\n  - levels:\n      - { name: A, scene: SC One }\n      - { name: B, scene: SC Missing }\n", 5, 27, "no scene named 'SC Missing'" },
        { "stages:\n  - levels:\n      - { name: A }\n", 4, 9, "stages[0].levels[0].scene: a level needs the name of its scene" },
        { "stages:\n  - levels:\n      - { scene: SC One }\n", 4, 9, "a level needs a name" },
        { "stages:\n  - levels: [ { name: A, scene: SC One } ]\n  - ~\n", 4, 5, "a stage cannot be empty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_catalogue_is_reported_at_its_place(string catalogue, int line, int column, string message)
    {
        using var content = Fixture(catalogue);
        var errors = content.Check();
        // Single also fails on a second error, so one mistake must not set off follow-up reports.
        var error = Assert.Single(errors);
        // Only the end of the path is compared, since the folder in front of it belongs to the
        // fixture.
        Assert.EndsWith(Path.Combine("data", "GlobalData.yaml"), error.File);
        Assert.Contains(message, error.Message);
        Assert.Equal((line, column), (error.Line, error.Column));
    }

    [Fact]
    public void A_sound_catalogue_passes_the_check()
    {
        using var content = Fixture("stages:\n  - levels: [ { name: A, scene: SC One } ]\n  - levels: [ { name: B, scene: SC Test } ]\n");
        Assert.Empty(content.Check());
    }
}
