/*
 * Sets off one bomb among shipped templates and follows the chain: the bomb kills the near enemy,
 * breaks the crate and triggers the barrel, whose burst then kills an enemy the bomb cannot reach.
 * The asserts follow that order in time, so the frame counts between them are part of the test.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;

namespace Arcburst.Game.Tests.Actors;

/// <summary>The shipped enemy, hostage, crate, barrel, bomb and explosion templates together in one blast.</summary>
public sealed class TemplatesInPlayTests
{
    [Fact]
    public void A_bomb_kills_and_throws_the_enemy_breaks_the_crate_and_starts_a_barrel_chain_that_reaches_past_it()
    {
        using var scene = new ActorScene();
        var spot = scene.Blast.Marker(Vector3.Zero);
        var near = scene.Enemy(new Vector3(0.8f, 0, 2.4f));
        var crate = scene.Place("Crate", new Vector3(2.2f, 0.5f, 0)).GetComponent<Breakable>()!;
        var barrel = scene.Place("Barrel", new Vector3(-2.2f, 0.55f, 0)).GetComponent<Explosive>()!;
        // only the barrel reaches this one; it stands by the barrel, out of the bomb's reach
        var far = scene.Enemy(new Vector3(-4.6f, 0, 0.5f));
        // At 8 units it is far from both bursts and must survive the whole chain.
        var hostage = scene.Hostage(new Vector3(0, 0, -8));
        scene.Blast.Run(5);
        Assert.Equal(new[] { near }, spot.enemyList);
        Assert.Equal(new[] { barrel }, spot.explosiveList);
        Assert.Equal(new[] { far }, barrel.enemyList);

        var bombObject = scene.Engine.Instantiate(scene.Blast.Content.LoadTemplate("Bomb")!, new Vector3(0.4f, 1.5f, 0.4f));
        var bomb = bombObject.GetComponent<Bomb>()!;
        bomb.bombSpot = spot;
        // The bomb gets its own copy of the marker's list, so later changes to the marker do not
        // alter what this bomb sets off.
        bomb.explosives = new List<Explosive>(spot.explosiveList);
        var torso = near.SceneObject.Find("Rig/Torso")!.Transform;
        var standing = torso.Position;
        scene.Blast.RunUntil(() => !bombObject.IsAlive, 120);

        Assert.True(near.IsDead);
        // The barrel is already exploding here but its victim still lives; the kill has to come
        // within the next 15 frames.
        Assert.False(far.IsDead);
        Assert.False(crate.IsAlive);
        Assert.NotNull(scene.Engine.Find("Crate Debris"));
        Assert.NotNull(scene.Engine.Find("Bomb Explosion"));
        Assert.NotNull(scene.Engine.Find("Barrel Explosion"));
        Assert.True(barrel.IsExploding);

        scene.Blast.Run(15);
        Assert.True(far.IsDead);
        Assert.False(barrel.IsAlive);
        Assert.False(hostage.IsDead);
        scene.Blast.Run(30);
        // the push of the explosion throws the dead body away from the burst
        var moved = torso.Position - standing;
        Assert.True(moved.Length() > 0.5f, $"the body moved {moved}");
        // The enemy stands at Z 2.4 and the bomb starts at Z 0.4, so a push away from the burst
        // has to raise Z.
        Assert.True(moved.Z > 0.2f, $"the body moved {moved}");
        Assert.True(PhysicsScene.AllFinite(scene.Engine));
    }
}
