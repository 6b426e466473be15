using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// The props levels are built from put their colliders on the layers the rules read: walls, posts,
/// platforms, towers, bridges and the crate pen block on "Obstacle", crates break on "Breakable", barrels go off on
/// "Explosive", and scenery has no collider at all, so it never stops a ray or a bomb.
/// </summary>
public sealed class PropTemplateTests
{
    public static TheoryData<string, string, int, int, int> Props => new()
    {
        // template, the one layer of its solid colliders ("" for none), how many, breakables, explosives
        { "Wall Short", "Obstacle", 1, 0, 0 },
        { "Wall", "Obstacle", 1, 0, 0 },
        { "Wall Long", "Obstacle", 1, 0, 0 },
        { "Post", "Obstacle", 1, 0, 0 },
        { "Low Cover", "Obstacle", 1, 0, 0 },
        { "Platform", "Obstacle", 3, 0, 0 },
        { "Platform Ramp", "Obstacle", 2, 0, 0 },
        { "Tower", "Obstacle", 5, 0, 0 },
        { "Bridge", "Obstacle", 2, 0, 0 },
        { "Crate Stack", "Breakable", 3, 3, 0 },
        { "Crate Pen", "Obstacle", 9, 0, 0 },
        { "Barrel Cluster", "Explosive", 3, 0, 3 },
        { "Backdrop Desert", "", 0, 0, 0 },
        { "Backdrop Harbour", "", 0, 0, 0 },
        { "Backdrop Snow", "", 0, 0, 0 },
        { "Backdrop Fort", "", 0, 0, 0 },
        { "Pine", "", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void A_prop_collides_on_the_layer_its_role_needs(string template, string layer, int colliders, int breakables, int explosives)
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        using var engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true });
        var prop = engine.Instantiate(content.LoadTemplate(template)!);

        var found = new List<Collider>();
        prop.GetComponentsInChildren(found, includeInactive: true);
        var solid = found.Where(c => !c.isTrigger).ToList();
        Assert.Equal(colliders, solid.Count);
        if (colliders > 0) Assert.All(solid, c => Assert.Equal(Layers.NameToLayer(layer), c.SceneObject.Layer));

        var crates = new List<Breakable>();
        prop.GetComponentsInChildren(crates, includeInactive: true);
        var barrels = new List<Explosive>();
        prop.GetComponentsInChildren(barrels, includeInactive: true);
        Assert.Equal((breakables, explosives), (crates.Count, barrels.Count));
        // every barrel of a cluster has a marker of its own, not its neighbour's
        Assert.Equal(barrels.Count, barrels.Select(b => b.bombSpot).Distinct().Count());
        Assert.All(barrels, b => Assert.Same(b.SceneObject, b.bombSpot!.Parent));
    }
}
