/*
 * Feeds scenes with out-of-range component counts to the content check and pins the position and
 * wording of the single error each one gives. Component builds the one-object scene for the TooBig
 * rows, which the theory writes to a fixture and checks; the other tests cover a value set through
 * a template and values on the edge of their ranges.
 */
namespace Arcburst.Game.Tests.Core;

/// <summary>
/// Counts in the game's components that would make a frame endless or the memory run out are refused by
/// the content check, at the place they are written; the largest sane values pass.
/// </summary>
public sealed class ComponentLimitTests
{
    private static string Component(string type, string fields) => $"objects:\n  - name: A\n    components:\n      - type: {type}\n        {fields}\n";

    public static TheoryData<string, string, string> TooBig => new()
    {
        // component and field, expected "line:column", expected message fragment
        { Component("BombSpot", "resolution: 50000000"), "5:21", "BombSpot.resolution: must be from 1 to 4096 (found 50000000): one ray or arc segment per step, every frame" },
        { Component("BombSpot", "raycastHeight: 100"), "5:24", "BombSpot.raycastHeight: must be from 0 to 16 (found 100)" },
        { Component("ProjectileArc", "resolution: 50000000"), "5:21", "ProjectileArc.resolution: must be from 1 to 4096 (found 50000000)" },
        { Component("ArcDots", "count: 50000000"), "5:16", "ArcDots.count: must be from 0 to 1000 (found 50000000): each dot is an object of its own" },
        { Component("FXLineRendererCircle", "vertexCount: 50000000"), "5:22", "FXLineRendererCircle.vertexCount: must be from 0 to 4096" },
        { Component("FXLineRendererCircle", "vertexCount: -1"), "5:22", "FXLineRendererCircle.vertexCount: must be from 0 to 4096 (found -1)" },
        { Component("GameManager", "maxNumberOfBombs: 1000000"), "5:27", "GameManager.maxNumberOfBombs: must be from 0 to 99 (found 1000000): the bomb row shows one icon per bomb" },
        { Component("UIBombCountPreview", "max: 1000000"), "5:14", "UIBombCountPreview.max: must be from 0 to 99" },
    };

    [Theory]
    [MemberData(nameof(TooBig))]
    public void A_count_the_game_cannot_afford_is_a_located_error(string scene, string where, string message)
    {
        using var content = new ContentFixture();
        content.Write("scenes/SC Test.yaml", scene);

        var e = Assert.Single(content.Check());

        Assert.Equal(Path.Combine(content.Root, "scenes", "SC Test.yaml"), e.File);
        Assert.Equal(where, $"{e.Line}:{e.Column}");
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_template_placed_with_a_huge_resolution_is_reported_in_the_scene_that_sets_it()
    {
        using var content = new ContentFixture();
        // The template leaves resolution unset and is valid alone, so the only error must point at
        // the scene's override.
        content.Write("templates/Marker.yaml", "object:\n  name: Marker\n  components:\n    - type: BombSpot\n");
        content.Write("scenes/SC Test.yaml", "objects:\n  - template: Marker\n    set:\n      BombSpot: { resolution: 50000000 }\n");

        var e = Assert.Single(content.Check());

        Assert.Equal(Path.Combine(content.Root, "scenes", "SC Test.yaml"), e.File);
        Assert.Equal((4, 31), (e.Line, e.Column));
        Assert.Contains("BombSpot.resolution: must be from 1 to 4096", e.Message);
    }

    [Fact]
    public void The_largest_sane_counts_pass()
    {
        using var content = new ContentFixture();
        // These values sit on the inclusive upper limits, except UIBombCountPreview.max, which
        // takes the lower limit of its range, 0.
        content.Write("scenes/SC Test.yaml", """
            objects:
              - name: A
                components:
                  - { type: BombSpot, resolution: 4096, raycastHeight: 16 }
                  - { type: ProjectileArc, resolution: 4096 }
                  - { type: ArcDots, count: 1000 }
                  - { type: FXLineRendererCircle, vertexCount: 4096 }
                  - { type: GameManager, maxNumberOfBombs: 99 }
                  - { type: UIBombCountPreview, max: 0 }
            """);

        Assert.Empty(content.Check());
    }
}
