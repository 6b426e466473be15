using System.Numerics;
using Arcburst.Platform.Physics;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Tests.Physics;

/// <summary>
/// A look at a region reports a change whenever a ray cast there could strike something else: a pose the
/// tree has not caught up with, the tree catching up, and a look at another box, mask or world.
/// </summary>
public sealed class RegionWatchTests
{
    private static readonly Vector3 Min = new(-4, 0, -4);
    private static readonly Vector3 Max = new(4, 1, 4);
    private const int Mask = 1 << PhysicsScene.Obstacle;

    private static bool Ray(PhysicsWorld world, Vector3 direction, out float distance)
    {
        bool hit = world.Raycast(new Vector3(0, 0.5f, 0), direction, 4f, Mask, out var h);
        distance = h.Distance;
        return hit;
    }

    [Fact]
    public void A_body_moved_past_its_tree_box_and_the_tree_catching_up_are_both_changes()
    {
        using var scene = new PhysicsScene();
        // more than one collider, so the ball's box is a leaf under the tree's root that rays cull by
        scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 2), 0.3f, PhysicsScene.Obstacle, kinematic: true);
        scene.Run(2);
        var world = scene.World;
        var watch = new RegionWatch();
        Assert.True(world.RegionChanged(watch, Min, Max, Mask));
        Assert.False(world.RegionChanged(watch, Min, Max, Mask));
        Assert.True(Ray(world, Vector3.UnitZ, out _));

        // the simulation's pose jumps behind the origin while the tree still holds the old box, as it does
        // inside a step between moving the bodies and updating the tree
        var body = ball.GetComponent<Rigidbody>()!;
        body.native!.Data.Position = new JVector(0, 0.5f, -2);
        Assert.True(world.RegionChanged(watch, Min, Max, Mask));
        Assert.False(Ray(world, -Vector3.UnitZ, out _));

        // the same pose, now in the tree: the ray that missed strikes
        world.Native.DynamicTree.Update(ball.GetComponent<SphereCollider>()!.shape!);
        Assert.True(world.RegionChanged(watch, Min, Max, Mask));
        Assert.True(Ray(world, -Vector3.UnitZ, out _));
        Assert.False(world.RegionChanged(watch, Min, Max, Mask));
    }

    [Fact]
    public void A_lone_collider_is_the_trees_root_and_is_watched_wherever_its_box_lies()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 8), 0.3f, PhysicsScene.Obstacle, kinematic: true);
        scene.Run(2);
        var world = scene.World;
        var watch = new RegionWatch();
        world.RegionChanged(watch, Min, Max, Mask);
        Assert.False(Ray(world, Vector3.UnitZ, out _));

        // rays test the root's shape without its box: the ball strikes as soon as its pose is in reach
        ball.GetComponent<Rigidbody>()!.native!.Data.Position = new JVector(0, 0.5f, 2);

        Assert.True(Ray(world, Vector3.UnitZ, out _));
        Assert.True(world.RegionChanged(watch, Min, Max, Mask));
    }

    [Fact]
    public void A_pose_change_that_leaves_the_tree_box_as_it_was_is_a_change()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 2), 0.3f, PhysicsScene.Obstacle, kinematic: true);
        scene.Run(2);
        var world = scene.World;
        var watch = new RegionWatch();
        world.RegionChanged(watch, Min, Max, Mask);
        Assert.True(Ray(world, Vector3.UnitZ, out float before));

        ball.GetComponent<Rigidbody>()!.native!.Data.Position = new JVector(0, 0.5f, 2.02f);

        Assert.True(world.RegionChanged(watch, Min, Max, Mask));
        Assert.True(Ray(world, Vector3.UnitZ, out float after));
        Assert.NotEqual(before, after);
    }

    public enum Look { Same, OtherBox, OtherMask, Forgotten, AlwaysChanged, OtherWorld }

    [Theory]
    [InlineData(Look.Same, false)]
    [InlineData(Look.OtherBox, true)]
    [InlineData(Look.OtherMask, true)]
    [InlineData(Look.Forgotten, true)]
    [InlineData(Look.AlwaysChanged, true)]
    [InlineData(Look.OtherWorld, true)]
    public void A_look_matches_only_the_same_box_mask_and_world(Look look, bool changed)
    {
        using var scene = new PhysicsScene();
        using var other = new PhysicsScene();
        foreach (var s in new[] { scene, other })
        {
            s.Engine.MakeCurrent();
            s.Box("Wall", new Vector3(0, 1, 2), new Vector3(2, 2, 0.2f), PhysicsScene.Obstacle);
            s.Run(1);
        }
        var world = scene.World;
        var watch = new RegionWatch();
        world.RegionChanged(watch, Min, Max, Mask);

        var (min, max, mask) = (Min, Max, Mask);
        if (look == Look.OtherBox) max.X = 4.5f;
        if (look == Look.OtherMask) mask |= 1 << PhysicsScene.Enemy;
        if (look == Look.Forgotten) watch.Invalidate();
        if (look == Look.AlwaysChanged) world.AlwaysChanged = true;
        if (look == Look.OtherWorld) world = other.World;

        Assert.Equal(changed, world.RegionChanged(watch, min, max, mask));
    }
}
