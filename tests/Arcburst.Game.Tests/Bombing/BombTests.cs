/*
 * Checks what sets a bomb off and what its burst does. Most tests drop a bomb onto boxes of chosen
 * layers and wait until a recorder notes the "Bomb Explosion" object, whose position and time tell
 * where and when it burst. The targets struck come from the marker handed to the bomb, except for
 * explosives, which come from the bomb's own list. Markers need a few frames to detect before the
 * bomb is dropped.
 */
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

public sealed class BombTests
{
    /// <summary>
    /// The explode point works both as a trigger and as a solid body; the other layers are tried as
    /// solid bodies.
    /// </summary>
    [Theory]
    [InlineData("ExplodePoint", true)]
    [InlineData("ExplodePoint", false)]
    [InlineData("Ground", false)]
    [InlineData("Obstacle", false)]
    [InlineData("Breakable", false)]
    public void A_bomb_bursts_at_its_first_contact_with_the_explode_point_the_ground_an_obstacle_or_a_breakable(string layer, bool trigger)
    {
        using var scene = new BlastScene();
        var log = new CreationLog();
        scene.Box("Surface", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), layer, trigger);
        // The marker stands 3 away from the point of impact and the enemy another 1.5 beyond it,
        // so the victim is one the marker lists, not one beside the bomb.
        var spot = scene.Marker(new Vector3(0, 0, 3));
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 4.5f));
        scene.Run(2);
        var bomb = scene.Bomb(new Vector3(0, 2, 0), spot, BlastScene.Recorder("Bomb Explosion", log));

        // RunUntil gives a negative number when the condition is not met within the frame limit.
        Assert.True(scene.RunUntil(() => log.Count("Bomb Explosion") > 0, 120) >= 0, "no burst");

        var explosion = scene.Engine.Find("Bomb Explosion")!;
        Assert.InRange(explosion.Transform.Position.Y, 0f, 0.5f);
        Assert.True(enemy.IsDead);
        // removals take effect at the end of the frame of the burst
        Assert.False(bomb.IsAlive || spot.IsAlive);
        Assert.False(enemy.IsHighlighted);
    }

    [Theory]
    [InlineData("Enemy", true)] // a character's hit box
    [InlineData("Hostage", true)]
    [InlineData("Default", true)]
    [InlineData("Enemy", false)]
    [InlineData("Explosive", false)]
    [InlineData("Debris", false)]
    public void A_bomb_carries_on_through_or_off_what_does_not_set_it_off_and_bursts_on_the_ground_after(string layer, bool trigger)
    {
        using var scene = new BlastScene();
        var log = new CreationLog();
        scene.Floor();
        // The box fills heights 1 to 2, so a burst on it would be well above the 0 to 0.5 accepted
        // for the ground at the end.
        var thing = scene.Box("Thing", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1), layer, trigger);
        var touched = PhysicsScene.Probe(thing);
        var bomb = scene.Bomb(new Vector3(0, 3.5f, 0), null, BlastScene.Recorder("Bomb Explosion", log));

        // A trigger and a solid body report to different lists, so either one counts as the
        // meeting.
        scene.RunUntil(() => touched.triggers.Count + touched.collisions.Count > 0, 120);
        scene.Run(30);
        Assert.True(touched.triggers.Count + touched.collisions.Count > 0, "the bomb never met the thing");
        if (!trigger)
        {
            // it rests on the thing, unexploded; pushed off, it falls on
            Assert.True(bomb.IsAlive);
            Assert.Equal(0, log.Count("Bomb Explosion"));
            bomb.GetComponent<Rigidbody>()!.velocity = new Vector3(3, 0, 0);
        }

        Assert.True(scene.RunUntil(() => log.Count("Bomb Explosion") > 0, 180) >= 0, "no burst on the ground");
        Assert.InRange(scene.Engine.Find("Bomb Explosion")!.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void A_burst_kills_enemies_then_hostages_then_breaks_then_sets_off_explosives_then_shows_itself()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        var hostage = scene.Hostage("Hostage", new Vector3(0, 0, -2));
        enemy.hitBox!.Name = "Enemy Box";
        hostage.hitBox!.Name = "Hostage Box";
        // Dying switches off the hit box, and the recorder notes that as the name followed by
        // "off". This puts the deaths in the same log as the objects created, so their order can
        // be compared.
        enemy.hitBox.AddComponent(new CreationRecorder { log = log, noteDisable = true });
        hostage.hitBox.AddComponent(new CreationRecorder { log = log, noteDisable = true });
        scene.Crate("Crate", new Vector3(2, 0, 0), debris: BlastScene.Recorder("Debris", log));
        scene.Barrel("Barrel", new Vector3(-2, 0, 0), explosion: BlastScene.Recorder("Barrel Explosion", log));
        scene.Run(3);
        // Drops whatever was noted during the setup, leaving only the burst.
        log.Items.Clear();

        // Slightly off the centre and low, the bomb falls to the ground clear of the four targets,
        // which are 2 away.
        scene.Bomb(new Vector3(0.3f, 0.8f, 0.3f), spot, BlastScene.Recorder("Bomb Explosion", log));
        scene.RunUntil(() => log.Count("Bomb Explosion") > 0, 120);

        Assert.Equal(new[] { "Enemy Box off", "Hostage Box off", "Debris", "Barrel Explosion", "Bomb Explosion" },
            log.Items.Select(i => i.Name));
        // One distinct time means that all five effects happen at the same game time, with no
        // delay between them.
        Assert.Single(log.Items.Select(i => i.Time).Distinct());
    }

    [Fact]
    public void The_bomb_sets_off_the_explosives_it_was_given_at_the_throw_not_those_its_marker_sees_later()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero);
        var left = scene.Barrel("Left The Aim", new Vector3(0, 0, 9), explosion: BlastScene.Recorder("Left Explosion", log));
        var entered = scene.Barrel("Entered The Aim", new Vector3(0, 0, 2), explosion: BlastScene.Recorder("Entered Explosion", log));
        scene.Run(3);
        Assert.Equal(new[] { entered }, spot.explosiveList);

        var bomb = scene.Bomb(new Vector3(0.3f, 0.8f, 0.3f), spot, BlastScene.Recorder("Bomb Explosion", log));
        // Replaces the list from the throw with a barrel the marker does not list, so that the two
        // sources disagree and the outcome shows which one the burst uses.
        bomb.explosives = new List<Explosive> { left };
        scene.RunUntil(() => log.Count("Bomb Explosion") > 0, 120);
        // Leaves time for a wrong explosion to follow before the counts are taken.
        scene.Run(20);

        Assert.Equal(1, log.Count("Left Explosion"));
        Assert.Equal(0, log.Count("Entered Explosion"));
        Assert.False(left.IsAlive);
        Assert.True(entered.IsAlive && !entered.IsExploding);
    }

    [Fact]
    public void Two_qualifying_contacts_in_one_step_make_one_burst()
    {
        using var scene = new BlastScene();
        var log = new CreationLog();
        // the bomb lands exactly on the seam between the ground and an obstacle
        scene.Box("Ground", new Vector3(-2, -0.5f, 0), new Vector3(4, 1, 4), "Ground");
        // Ground and slab meet at x = 0 with their tops level, right under the falling bomb.
        scene.Box("Slab", new Vector3(2, -0.5f, 0), new Vector3(4, 1, 4), "Obstacle");
        var spot = scene.Marker(new Vector3(0, 0, 3));
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, 4.5f), explosion: BlastScene.Recorder("Barrel Explosion", log));
        scene.Run(3);
        var bomb = scene.Bomb(new Vector3(0, 1, 0), spot, BlastScene.Recorder("Bomb Explosion", log));
        var contacts = PhysicsScene.Probe(bomb.SceneObject);

        scene.RunUntil(() => contacts.collisions.Count > 0, 120);
        // Makes sure that both surfaces were really touched; with a single contact the test would
        // pass without testing anything.
        Assert.Equal(2, contacts.collisions.Count);
        // Gives a second burst, or a second explosion of the barrel, time to appear.
        scene.Run(30);

        Assert.Equal(1, log.Count("Bomb Explosion"));
        Assert.Equal(1, log.Count("Barrel Explosion"));
        Assert.False(barrel.IsAlive);
    }
}
