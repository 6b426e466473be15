/*
 * Tests how a crate breaks, first by calling Break directly and then by dropping a bomb on it.
 * Both tests place shipped templates through an ActorScene and step its engine, because the
 * results appear over the following frames.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Actors;

public sealed class BreakableTests
{
    [Fact]
    public void A_broken_crate_is_replaced_by_its_debris_which_flies_apart_and_is_removed_at_the_end_of_the_frame()
    {
        using var scene = new ActorScene();
        var crate = scene.Place("Crate", new Vector3(1, 0.5f, 2), yaw: 30f).GetComponent<Breakable>()!;
        scene.Blast.Run(2);

        crate.Break();

        var debris = scene.Engine.Find("Crate Debris")!;
        Assert.Equal(crate.Transform.Position, debris.Transform.Position);
        // the debris keeps its own rotation, not the crate's
        Assert.Equal(Quaternion.Identity, debris.Transform.Rotation);
        // Break leaves the crate alive until the frame ends, so code later in the same frame can
        // still reach it.
        Assert.True(crate.IsAlive);
        scene.Blast.Run(1);
        Assert.False(crate.IsAlive);

        var chunks = new List<Rigidbody>();
        debris.GetComponentsInChildren(chunks);
        // ToList copies the positions now; a lazy query would read them after the flight and every
        // distance would come out as 0.
        var start = chunks.Select(c => c.Transform.Position).ToList();
        Assert.True(chunks.Count >= 6);
        Assert.All(chunks, c => Assert.Equal("Debris", Layers.LayerToName(c.SceneObject.Layer)));
        scene.Blast.Run(20);
        // Whole-number division: of 7 chunks, 3 must still be moving.
        Assert.True(chunks.Count(c => c.velocity.Length() > 1f) >= chunks.Count / 2, "the chunks did not fly");
        var spread = chunks.Select((c, i) => Vector3.Distance(c.Transform.Position, start[i])).Average();
        Assert.True(spread > 0.3f, $"mean chunk travel {spread}");
    }

    [Fact]
    public void A_crate_hit_by_a_bomb_sets_it_off()
    {
        using var scene = new ActorScene();
        var crate = scene.Place("Crate", new Vector3(0, 0.5f, 0)).GetComponent<Breakable>()!;
        var spot = scene.Blast.Marker(new Vector3(0, 0, 1.5f));
        scene.Blast.Run(2);
        var bomb = scene.Engine.Instantiate(scene.Blast.Content.LoadTemplate("Bomb")!, new Vector3(0, 2.5f, 0));
        bomb.GetComponent<Arcburst.Game.Bombing.Bomb>()!.bombSpot = spot;

        scene.Blast.RunUntil(() => !bomb.IsAlive, 120);

        Assert.False(bomb.IsAlive);
        Assert.False(crate.IsAlive);
        Assert.NotNull(scene.Engine.Find("Bomb Explosion"));
        // The marker lies at floor level, so an explosion this high shows that the bomb went off
        // on the crate and not on the floor.
        Assert.InRange(scene.Engine.Find("Bomb Explosion")!.Transform.Position.Y, 0.9f, 1.4f);
    }
}
