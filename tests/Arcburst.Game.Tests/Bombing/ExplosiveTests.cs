/*
 * Chain reactions of bombs and barrels are tested here on small scenes built in code. A test
 * places a marker, barrels and targets, runs some frames so that their lists fill, then calls
 * Burst and checks each later event against the time it returns. Explosion and debris templates
 * made by BlastScene.Recorder write to a CreationLog, which supplies the times and counts. The
 * timing pinned down is that a barrel shows its explosion when set off, then kills, breaks and
 * sets off others 0.2 seconds later.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Bombing;

public sealed class ExplosiveTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>Drops a bomb next to the marker onto the floor and runs until it bursts; the burst's game time.</summary>
    private static double Burst(BlastScene scene, BombSpot spot, CreationLog log)
    {
        // The bomb starts slightly above and beside the marker and has to fall first, so the burst
        // is recognised by the logged creation of its explosion. A negative result from RunUntil
        // counts as no burst.
        scene.Bomb(spot.Transform.Position + new Vector3(0, 0.6f, -0.4f), spot, BlastScene.Recorder("Bomb Explosion", log));
        Assert.True(scene.RunUntil(() => log.Count("Bomb Explosion") > 0) >= 0, "the bomb never burst");
        return log.TimeOf("Bomb Explosion");
    }

    /// <summary>Runs until every enemy is dead, noting the game time at which each was first seen dead.</summary>
    private static Dictionary<Enemy, double> DeathTimes(BlastScene scene, params Enemy[] enemies)
    {
        // Only the first sighting of a death is stored, so a time is exact to the frame. The
        // result of RunUntil is ignored: an enemy that outlives the limit is missing from the
        // dictionary, and callers notice by the count or by a failing lookup.
        var times = new Dictionary<Enemy, double>();
        scene.RunUntil(() =>
        {
            foreach (var e in enemies)
                if (e.IsDead && !times.ContainsKey(e)) times[e] = scene.Now;
            return times.Count == enemies.Length;
        }, 120);
        return times;
    }

    [Fact]
    public void A_chain_from_a_to_b_to_c_kills_one_link_every_0_2_seconds_after_the_burst()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        // The distances allow a single path. The marker reaches 3, so it takes in A at 2 but not B
        // at 5, nor EA at sqrt(2.9² + 2²) = 3.52. Neighbouring barrels are 3 apart, within their
        // reach of 3.2, while A and C are 6 apart. EA is 4.17 from B, so only A can kill it.
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        var a = scene.Barrel("A", new Vector3(0, 0, 2), reach: 3.2f, explosion: BlastScene.Recorder("A Explosion", log));
        var b = scene.Barrel("B", new Vector3(0, 0, 5), reach: 3.2f, explosion: BlastScene.Recorder("B Explosion", log));
        var c = scene.Barrel("C", new Vector3(0, 0, 8), reach: 3.2f, explosion: BlastScene.Recorder("C Explosion", log));
        // each enemy is in its own barrel's reach only
        var ea = scene.Enemy("EA", new Vector3(2.9f, 0, 2));
        var eb = scene.Enemy("EB", new Vector3(2.9f, 0, 5));
        var ec = scene.Enemy("EC", new Vector3(2.9f, 0, 8));
        scene.Run(5);
        // Checks the layout before the burst: the bomb may set off A alone and kill nobody itself,
        // or the times below would prove nothing about the chain.
        Assert.Equal(new[] { a }, spot.explosiveList);
        Assert.Empty(spot.enemyList);

        double t = Burst(scene, spot, log);
        var died = DeathTimes(scene, ea, eb, ec);

        Assert.Equal(3, died.Count);
        Assert.Equal(0.2, died[ea] - t, 4);
        Assert.Equal(0.4, died[eb] - t, 4);
        Assert.Equal(0.6, died[ec] - t, 4);
        // each link shows its explosion when it is set off and is removed at its kills
        Assert.Equal(0.0, log.TimeOf("A Explosion") - t, 4);
        Assert.Equal(0.2, log.TimeOf("B Explosion") - t, 4);
        Assert.Equal(0.4, log.TimeOf("C Explosion") - t, 4);
        // The loop above stopped on the frame EC died, so one more frame is run before the barrels
        // are checked for removal.
        scene.Run(1);
        Assert.False(a.IsAlive || b.IsAlive || c.IsAlive);
    }

    [Fact]
    public void A_lone_barrel_bursts_with_the_bomb_and_is_gone_0_2_seconds_later_without_further_effect()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, 2), explosion: BlastScene.Recorder("Barrel Explosion", log));
        // Stands 7 units beyond the barrel, to show that the removal 0.2 seconds later harms
        // nobody at a distance.
        var far = scene.Enemy("Far", new Vector3(0, 0, 9));
        scene.Run(4);

        double t = Burst(scene, spot, log);

        Assert.Equal(t, log.TimeOf("Barrel Explosion"), 6);
        var explosion = scene.Engine.Find("Barrel Explosion")!;
        Assert.Equal(barrel.Transform.Position, explosion.Transform.Position);
        Assert.True(barrel.IsExploding);
        // its model is hidden at once
        Assert.False(barrel.SceneObject.Children[0].ActiveSelf);
        // A result above 0 shows that the barrel outlived the burst frame, and the clock stops on
        // the frame it disappears, which makes scene.Now the removal time.
        int removedAfter = scene.RunUntil(() => !barrel.IsAlive, 30);
        Assert.Equal(0.2, scene.Now - t, 4);
        Assert.True(removedAfter > 0);
        Assert.False(far.IsDead);
        Assert.Equal(1, log.Count("Barrel Explosion"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_barrels_that_reach_each_other_are_each_set_off_once(bool bothInTheBombsReach)
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        // With both in the bomb's reach, each barrel is sqrt(1.2² + 1.8²) = 2.16 from the marker
        // and 2.4 from the other. Otherwise A at 2.5 is in reach, B at 5 is not, and they are 2.5
        // apart. Either way each lies within the other's reach of 3 and could set it off again.
        var a = scene.Barrel("A", bothInTheBombsReach ? new Vector3(-1.2f, 0, 1.8f) : new Vector3(0, 0, 2.5f), reach: 3f,
            explosion: BlastScene.Recorder("A Explosion", log));
        var b = scene.Barrel("B", bothInTheBombsReach ? new Vector3(1.2f, 0, 1.8f) : new Vector3(0, 0, 5f), reach: 3f,
            explosion: BlastScene.Recorder("B Explosion", log));
        scene.Run(5);

        double t = Burst(scene, spot, log);
        // Runs on long after both barrels have done their work, so that a second explosion would
        // show up in the counts.
        scene.Run(60);

        Assert.Equal(1, log.Count("A Explosion"));
        Assert.Equal(1, log.Count("B Explosion"));
        Assert.Equal(0.0, log.TimeOf("A Explosion") - t, 4);
        Assert.Equal(bothInTheBombsReach ? 0.0 : 0.2, log.TimeOf("B Explosion") - t, 4);
        Assert.False(a.IsAlive || b.IsAlive);
    }

    [Fact]
    public void A_barrel_whose_targets_went_out_of_view_still_kills_its_last_non_empty_hand_over()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, 2), reach: 3f);
        // At 3.54 from the marker the enemy is out of the bomb's reach, but at 2.55 from the
        // barrel it is within the barrel's, so only the barrel can kill it.
        var enemy = scene.Enemy("Enemy", new Vector3(2.5f, 0, 2.5f));
        scene.Run(4);
        Assert.Equal(new[] { enemy }, barrel.enemyList);
        // a wall now hides the enemy from the barrel
        scene.Wall(new Vector3(1.6f, 0, 2.2f), new Vector3(0.2f, 2.5f, 2f));
        scene.Run(2);
        // The barrel's own marker has now lost the enemy, so the death below can come only from
        // the list the barrel kept.
        Assert.Empty(BlastScene.SpotOf(barrel).enemyList);

        double t = Burst(scene, spot, log);
        var died = DeathTimes(scene, enemy);

        Assert.Equal(0.2, died[enemy] - t, 4);
    }

    [Fact]
    public void A_hostage_in_a_barrels_reach_dies_0_2_seconds_after_the_burst_and_the_level_fails_then()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var hostages = new SceneObject("Hostages");
        var enemies = new SceneObject("Enemies");
        var level = new SceneObject("Level").AddComponent<GameManager>();
        level.hostageParent = hostages.Transform;
        level.enemyParent = enemies.Transform;
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        scene.Barrel("Barrel", new Vector3(0, 0, 2), reach: 3f);
        var hostage = scene.Hostage("Hostage", new Vector3(2.9f, 0, 2));
        // The level is given this parent as its hostageParent, so the hostage is put under it
        // before the first frame runs.
        hostage.SceneObject.SetParent(hostages);
        scene.Run(4);

        double t = Burst(scene, spot, log);
        // The burst alone must not end the level; the hostage, 3.52 from the marker, is beyond the
        // bomb's reach and dies only with the barrel's kills.
        Assert.False(level.isGameOver);
        scene.RunUntil(() => hostage.IsDead, 30);

        Assert.Equal(0.2, scene.Now - t, 4);
        Assert.True(level.isGameOver);
    }

    [Fact]
    public void A_break_that_fails_does_not_stop_the_barrel_breaking_the_rest_and_setting_off_the_next()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var log = new CreationLog();
        var broken = new ObjectTemplate("Broken Debris", Failing());
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        // The crates are 4.66 from the marker but 2.83 from this barrel, inside its reach of 3.
        // The next barrel reaches only 1 and they are 2.6 from it, so it cannot break them in
        // place of the first.
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, 2.5f), reach: 3f);
        // the crates and the next barrel are in the first barrel's reach only
        var next = scene.Barrel("Next", new Vector3(0, 0, 5f), reach: 1f, explosion: BlastScene.Recorder("Next Explosion", log));
        var bad = scene.Crate("Bad", new Vector3(-2.4f, 0, 4), 0.8f, broken);
        var good = scene.Crate("Good", new Vector3(2.4f, 0, 4), 0.8f, BlastScene.Recorder("Good Debris", log));
        scene.Run(5);
        Assert.Equal(2, barrel.breakableList.Count);

        double t = Burst(scene, spot, log);
        scene.RunUntil(() => log.Count("Good Debris") > 0, 30);
        scene.Run(1);

        Assert.False(good.IsAlive);
        // The crate whose debris threw is still there, which proves that the failure did happen
        // while the other crate and the next barrel were handled.
        Assert.True(bad.IsAlive);
        Assert.True(next.IsExploding);
        Assert.Equal(1, log.Count("Next Explosion"));
        Assert.Equal(0.2, log.TimeOf("Next Explosion") - t, 4);
    }

    [Fact]
    public void A_switched_off_explosive_ignores_highlight_writes()
    {
        using var scene = new BlastScene();
        var barrel = scene.Barrel("Barrel", Vector3.Zero);
        scene.Run(1);
        // Switched off only after a frame has run, so the write below meets a barrel that has
        // already been live in the scene.
        barrel.SceneObject.SetActive(false);

        barrel.IsHighlighted = true;

        Assert.False(barrel.IsHighlighted);
        Assert.False(barrel.IsBombSpotShown);
        Assert.False(barrel.bombSpot!.ActiveSelf);
    }

    /// <summary>
    /// The throwing component sits on a prototype, so building the template succeeds and the
    /// exception comes only when the crate's debris is created from it.
    /// </summary>
    private static SceneObject Failing()
    {
        var root = SceneObject.CreatePrototype("Broken Debris");
        root.AddComponentRaw(new ThrowsOnCreate());
        return root;
    }
}
