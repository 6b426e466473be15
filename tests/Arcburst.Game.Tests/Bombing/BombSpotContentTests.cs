
/*
 * Writes small YAML projects to a fixture folder, runs the content check over them and inspects
 * the errors returned. A bad resolution must give exactly one error, located in the template or in
 * the scene, whichever holds the value.
 */
namespace Arcburst.Game.Tests.Bombing;

/// <summary>A marker's resolution below 1 is a content error found by the content check, at the place it is written.</summary>
public sealed class BombSpotContentTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(1, false)]
    [InlineData(40, false)]
    public void A_template_marker_needs_a_resolution_of_at_least_1(int resolution, bool error)
    {
        using var content = new ContentFixture();
        // This scene does not use the marker, so the error must come from checking the template
        // itself.
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n");
        content.Write("templates/Marker.yaml", $"object:\n  name: Marker\n  components:\n    - type: BombSpot\n      radius: 3\n      resolution: {resolution}\n");

        var errors = content.Check();

        if (!error) Assert.Empty(errors);
        else
        {
            var e = Assert.Single(errors);
            Assert.Equal(Path.Combine(content.Root, "templates", "Marker.yaml"), e.File);
            // The position is that of the value: sixth line, after six spaces, the eleven
            // characters of "resolution:" and one more space, hence column 19.
            Assert.Equal((6, 19), (e.Line, e.Column));
            Assert.Contains("BombSpot.resolution", e.Message);
            Assert.Contains("at least 1", e.Message);
        }
    }

    [Fact]
    public void A_scene_that_sets_a_template_markers_resolution_to_0_is_reported_in_the_scene()
    {
        using var content = new ContentFixture();
        // The template sets no resolution and is valid alone, so the only error belongs to the
        // scene's override.
        content.Write("templates/Marker.yaml", "object:\n  name: Marker\n  components:\n    - type: BombSpot\n");
        content.Write("scenes/SC Test.yaml", "objects:\n  - template: Marker\n    set:\n      BombSpot: { resolution: 0 }\n");

        var errors = content.Check();

        var e = Assert.Single(errors);
        Assert.Equal(Path.Combine(content.Root, "scenes", "SC Test.yaml"), e.File);
        Assert.Equal(4, e.Line);
    }
}
