/*
 * Checks how a marker finds targets with a fan of rays and what it does with them: it sorts them
 * into lists by kind, highlights them and claims explosives, whose own markers then search
 * further. Each test lays out a scene, runs a few frames so that detection can happen, and
 * compares the lists and highlights. Changes to a target or to a marker's position show in the
 * lists only after another frame, while hiding a marker takes effect at once. Chains of barrels
 * get more frames, since each link depends on the claim before it.
 */
using System.Numerics;
using Arcburst.Game.Bombing;

namespace Arcburst.Game.Tests.Bombing;

public sealed class BombSpotTests
{
    /// <summary>
    /// The amount of wall between the marker and the enemy in the test below.
    /// </summary>
    public enum Cover { None, WallOnEveryRay, WallWithOneRayFree }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.WallOnEveryRay, false)]
    [InlineData(Cover.WallWithOneRayFree, true)]
    public void A_target_counts_when_a_ray_strikes_it_before_anything_else(Cover cover, bool listed)
    {
        using var scene = new BlastScene();
        scene.Floor();
        // four steps: rays along +z, +x, -z, -x and +z again
        var spot = scene.Marker(Vector3.Zero, reach: 4f, resolution: 4);
        // At x = 3 and only 0.4 wide, the enemy lies in the path of the +x ray alone, so that one
        // ray decides whether it is listed.
        var enemy = scene.Enemy("Enemy", new Vector3(3, 0, 0), width: 0.4f);
        if (cover == Cover.WallOnEveryRay) scene.Wall(new Vector3(1.5f, 0, 0), new Vector3(0.2f, 2.5f, 6f));
        // Each wall is 3 long and centred 1.6 from the axis, covering 0.1 to 3.1 on its side. That
        // leaves a gap 0.2 wide around z = 0.
        if (cover == Cover.WallWithOneRayFree)
        {
            // two walls leaving a gap only the +x ray passes through
            scene.Wall(new Vector3(1.5f, 0, 1.6f), new Vector3(0.2f, 2.5f, 3f));
            scene.Wall(new Vector3(1.5f, 0, -1.6f), new Vector3(0.2f, 2.5f, 3f));
        }

        scene.Run(2);

        Assert.Equal(listed, spot.enemyList.Contains(enemy));
        Assert.Equal(listed, enemy.IsHighlighted);
    }

    [Fact]
    public void A_hidden_target_stays_out_with_the_full_fan_of_41_rays()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        var hidden = scene.Enemy("Hidden", new Vector3(0, 0, 3));
        // The same distance away on the open side, this enemy shows that the fan is working and
        // that only the wall hides the other one.
        var seen = scene.Enemy("Seen", new Vector3(0, 0, -3));
        // Reaching 2 to each side at a distance of 1.5, the wall covers more than 50 degrees
        // either side of +z, far wider than the enemy behind it.
        scene.Wall(new Vector3(0, 0, 1.5f), new Vector3(4f, 2.5f, 0.2f));

        scene.Run(2);

        Assert.Equal(new[] { seen }, spot.enemyList);
        Assert.False(hidden.IsHighlighted);
    }

    [Fact]
    public void Targets_are_listed_once_in_the_order_of_the_first_ray_that_struck_them_angles_first_then_heights()
    {
        using var scene = new BlastScene();
        scene.Floor();
        // created out of listing order on purpose
        var west = scene.Enemy("West", new Vector3(-2.5f, 0, 0));
        var east = scene.Enemy("East", new Vector3(2.5f, 0, 0));
        var tallBehind = scene.Enemy("Tall Behind", new Vector3(0, 0, 2.5f), height: 2f);
        var shortFront = scene.Enemy("Short Front", new Vector3(0, 0, 1.2f), height: 1f);
        var back = scene.Hostage("Back", new Vector3(0, 0, -2.5f));
        var spot = scene.Marker(Vector3.Zero, height: 1);

        // The fan turns from +z through +x and -z to -x. East is therefore struck before West
        // although West was created first, and the two targets on +z come before both.
        scene.Run(2);

        // at angle 0 the lower ray strikes the short one, the upper ray passes over it to the tall one
        Assert.Equal(new[] { shortFront, tallBehind, east, west }, spot.enemyList);
        // The hostage is struck between East and West, but it goes into a list of its own and
        // leaves no trace in the enemies' order.
        Assert.Equal(new[] { back }, spot.hostageList);
    }

    [Fact]
    public void A_dead_enemy_drops_out_on_the_next_frame_and_is_un_highlighted()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        scene.Run(2);
        Assert.Equal(new[] { enemy }, spot.enemyList);

        enemy.IsDead = true;
        // Death alone does not touch the list; the marker drops the enemy when it next detects.
        Assert.Equal(new[] { enemy }, spot.enemyList);
        scene.Run(1);

        Assert.Empty(spot.enemyList);
        Assert.False(enemy.IsHighlighted);
    }

    [Fact]
    public void What_leaves_the_zone_is_un_highlighted_and_what_comes_back_is_highlighted_again()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        var crate = scene.Crate("Crate", new Vector3(2, 0, 0));
        var enemy = scene.Enemy("Enemy", new Vector3(-2, 0, 0));
        scene.Run(2);
        Assert.True(crate.IsHighlighted && enemy.IsHighlighted);

        // From x = -4 the crate is 6 away and out of reach, while the enemy is still 2 away, now
        // on the other side. One move thus tests both a target that leaves and one that stays.
        spot.Transform.Position = new Vector3(-4, 0, 0);
        scene.Run(1);
        Assert.Equal(new[] { enemy }, spot.enemyList);
        Assert.Empty(spot.breakableList);
        Assert.False(crate.IsHighlighted);
        Assert.True(enemy.IsHighlighted);

        spot.Transform.Position = Vector3.Zero;
        scene.Run(1);
        Assert.Equal(new[] { crate }, spot.breakableList);
        Assert.True(crate.IsHighlighted);
    }

    [Fact]
    public void Hiding_a_marker_releases_its_whole_branch_of_claims_at_once()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        var a = scene.Barrel("A", new Vector3(0, 0, 2));
        var b = scene.Barrel("B", new Vector3(0, 0, 4.5f));
        var enemy = scene.Enemy("Enemy", new Vector3(2, 0, 4.5f));
        // Builds a chain of claims: the marker takes A, A's marker takes B, and B's marker lists
        // the enemy. The two checks that follow make sure all links exist before the first is cut.
        scene.Run(4);
        Assert.Equal(new[] { b }, BlastScene.SpotOf(a).explosiveList);
        Assert.Equal(new[] { enemy }, BlastScene.SpotOf(b).enemyList);

        // No frame is run after this, so the release has to travel down the whole chain within the
        // call.
        spot.SceneObject.SetActive(false);

        Assert.Empty(spot.explosiveList);
        Assert.False(a.IsHighlighted || b.IsHighlighted || enemy.IsHighlighted);
        Assert.True(a.IsUnclaimed && b.IsUnclaimed);
        Assert.False(a.bombSpot!.ActiveSelf || b.bombSpot!.ActiveSelf);
        // the explosives keep what they were handed
        Assert.Equal(new[] { enemy }, b.enemyList);
    }

    [Fact]
    public void Claims_form_a_tree_when_two_barrels_reach_each_other_and_only_one_is_in_the_bombs_reach()
    {
        using var scene = new BlastScene();
        scene.Floor();
        // With a reach of 3 and steps of 2.5, the marker gets to A and A gets to B, but B, at 5,
        // is beyond the marker.
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        var a = scene.Barrel("A", new Vector3(0, 0, 2.5f), reach: 3f);
        var b = scene.Barrel("B", new Vector3(0, 0, 5f), reach: 3f);

        scene.Run(4);

        Assert.Equal(new[] { a }, spot.explosiveList);
        Assert.True(a.fromBomb);
        Assert.Null(a.ParentExplosive);
        Assert.Equal(new[] { b }, BlastScene.SpotOf(a).explosiveList);
        Assert.Same(a, b.ParentExplosive);
        Assert.False(b.fromBomb);
        // B's marker skips A, which claimed it, and lists nothing
        Assert.Same(a, BlastScene.SpotOf(b).ParentExplosive);
        Assert.Empty(BlastScene.SpotOf(b).explosiveList);
        // The barrels' own lists mirror what their markers found, so a blast can pass from A to B
        // but not back.
        Assert.Equal(new[] { b }, a.explosiveList);
        Assert.Empty(b.explosiveList);
    }

    [Fact]
    public void Two_barrels_both_in_the_bombs_reach_are_both_the_bombs_and_neither_lists_the_other()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        // Each barrel is about 2.1 from the marker, so the bomb reaches both directly. A barrel
        // that is already claimed is not listed again by its neighbour.
        var a = scene.Barrel("A", new Vector3(-1.5f, 0, 1.5f), reach: 3f);
        var b = scene.Barrel("B", new Vector3(1.5f, 0, 1.5f), reach: 3f);

        scene.Run(4);

        // Only the number is compared, as the order of the two does not matter here.
        Assert.Equal(2, spot.explosiveList.Count);
        Assert.True(a.fromBomb && b.fromBomb);
        Assert.Empty(BlastScene.SpotOf(a).explosiveList);
        Assert.Empty(BlastScene.SpotOf(b).explosiveList);
    }

    [Fact]
    public void An_explosive_in_reach_of_two_markers_stays_with_the_one_that_claimed_it_first()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var first = scene.Marker(new Vector3(-2, 0, 0));
        var barrel = scene.Barrel("Barrel", Vector3.Zero);
        scene.Run(2);
        // Both markers are 2 away from the barrel, so distance cannot settle the matter; the
        // second simply comes two frames later.
        var second = scene.Marker(new Vector3(2, 0, 0));

        scene.Run(5);

        Assert.Equal(new[] { barrel }, first.explosiveList);
        Assert.Empty(second.explosiveList);

        // once the first lets go, the other takes it on its next detection
        first.SceneObject.SetActive(false);
        scene.Run(2);
        Assert.Equal(new[] { barrel }, second.explosiveList);
        Assert.True(barrel.fromBomb && barrel.IsHighlighted);
    }

    /// <summary>
    /// Two lists are compared here. The marker's own follows each detection, while the barrel's is
    /// replaced only by a list that is not empty, and only as long as the barrel is not exploding.
    /// </summary>
    [Fact]
    public void An_explosive_keeps_its_last_non_empty_hand_over_and_an_exploding_one_takes_no_more()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero, reach: 3f);
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, 2), reach: 3f);
        var first = scene.Enemy("First", new Vector3(2, 0, 2));
        scene.Run(4);
        Assert.Equal(new[] { first }, barrel.enemyList);

        // the enemy walks out of the barrel's reach: the marker's list empties, the barrel's does not
        first.Transform.Position = new Vector3(12, 0, 2);
        scene.Run(2);
        Assert.Empty(BlastScene.SpotOf(barrel).enemyList);
        Assert.Equal(new[] { first }, barrel.enemyList);

        // a new non-empty list replaces it
        var second = scene.Enemy("Second", new Vector3(-2, 0, 2));
        scene.Run(2);
        Assert.Equal(new[] { second }, barrel.enemyList);

        // set off, it keeps what it has even while its marker still sees more
        barrel.IsExploding = true;
        var third = scene.Enemy("Third", new Vector3(0, 0, 4));
        scene.Run(2);
        // The marker does see the newcomer, so it is the barrel that refuses the new list, not the
        // detection that failed.
        Assert.Contains(third, BlastScene.SpotOf(barrel).enemyList);
        Assert.Equal(new[] { second }, barrel.enemyList);
    }

    [Fact]
    public void A_barrels_marker_never_lists_its_own_barrel()
    {
        using var scene = new BlastScene();
        scene.Floor();
        // Claims the barrel from outside, as a barrel without a claim has its marker switched off.
        var spot = scene.Marker(new Vector3(0, 0, -2));
        var barrel = scene.Barrel("Barrel", Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));

        scene.Run(4);

        var own = BlastScene.SpotOf(barrel);
        Assert.Empty(own.explosiveList);
        // its rays start inside its own barrel and are not stopped by it
        Assert.Equal(new[] { enemy }, own.enemyList);
    }

    /// <summary>
    /// The first two rows leave no angles and the last leaves no heights. Either is enough to leave
    /// the marker without rays, and it must then clear its lists instead of keeping old ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(40, -1)]
    public void A_marker_with_no_rays_lists_nothing_and_un_highlights_what_it_had(int resolution, int height)
    {
        using var scene = new BlastScene();
        scene.Floor();
        // Starts with working settings, so that there is a highlighted enemy to let go of.
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        scene.Run(2);
        Assert.True(enemy.IsHighlighted);

        spot.resolution = resolution;
        spot.raycastHeight = height;
        scene.Run(1);

        Assert.Empty(spot.enemyList);
        Assert.False(enemy.IsHighlighted);
    }

    [Fact]
    public void A_copy_of_a_detecting_marker_starts_from_empty_lists_and_detects_on_its_own()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        scene.Run(2);

        var copy = scene.Engine.Instantiate(spot.SceneObject, new Vector3(0, 0, 10)).GetComponent<BombSpot>()!;
        // Checked before any frame runs, so the empty list is due to the copying and not to a
        // detection that found nothing.
        Assert.Empty(copy.enemyList);
        Assert.Equal(spot.raycastLayerMask, copy.raycastLayerMask);
        scene.Run(2);

        // The copy stands 8 away from the enemy and finds nothing of its own, and its detection
        // does not disturb the original's list.
        Assert.Empty(copy.enemyList);
        Assert.Equal(new[] { enemy }, spot.enemyList);
    }

    [Fact]
    public void A_ray_struck_object_without_a_target_component_adds_nothing()
    {
        using var scene = new BlastScene();
        scene.Floor();
        var spot = scene.Marker(Vector3.Zero);
        // Both boxes stand in the paths of rays and on layers used by targets, but carry no enemy
        // or explosive component. The layer alone must not be enough.
        scene.Box("Loose Hit Box", new Vector3(0, 1, 2), new Vector3(0.5f, 2, 0.5f), "Enemy", trigger: true);
        scene.Box("Loose Barrel", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 0.5f), "Explosive");

        scene.Run(2);

        Assert.Empty(spot.enemyList);
        Assert.Empty(spot.explosiveList);
    }
}
