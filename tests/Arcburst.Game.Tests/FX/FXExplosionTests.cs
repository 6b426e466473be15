/*
 * Checks how FXExplosion picks its blast point, which bodies it pushes, how hard and when. Tests
 * build a PhysicsScene first, then place a Blast and some Ball bodies, run frames and compare the
 * resulting velocities with Speed. Explode only schedules the push, so a frame has to run before a
 * velocity changes, even with no delay. Balls have no gravity, so velocity along the measured axis
 * comes from the blast.
 */
using System.Numerics;
using Arcburst.Game.FX;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.FX;

public sealed class FXExplosionTests
{
    /// <summary>
    /// Given to each PhysicsScene and to the mirror generator in the random force test; both must
    /// use the same value for the draws to match.
    /// </summary>
    private const int Seed = 11;
    private const float Step = 1 / 60f;

    /// <summary>A floating ball (no gravity) of mass 1 with one or two colliders.</summary>
    private static Rigidbody Ball(string name, Vector3 at, bool secondCollider = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        o.AddComponent<SphereCollider>().radius = 0.2f;
        // Both colliders belong to one body and share its centre, so the distance used for the
        // push is the same for each.
        if (secondCollider) o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        return rb;
    }

    /// <summary>
    /// Leaves radius, offset and layer mask at their defaults; a test that needs others sets them
    /// on the returned component.
    /// </summary>
    private static FXExplosion Blast(Vector3 position, Vector2 forceRange, float upward = 0f, float delay = 0f)
    {
        var o = new SceneObject("Blast");
        o.Transform.Position = position;
        var fx = o.AddComponent<FXExplosion>();
        fx.forceRange = forceRange;
        fx.upward = upward;
        fx.delay = delay;
        return fx;
    }

    /// <summary>The speed one push of <paramref name="force"/> gives a body of mass 1 at <paramref name="distance"/> (default force mode: over one step).</summary>
    private static float Speed(float force, float distance, float radius) => force * (1 - distance / radius) * Step;

    /// <summary>
    /// The last row uses all parts at once: offset (0, 0, 1) scaled by 3 is (0, 0, 3), a yaw of 90
    /// degrees turns it to (3, 0, 0), and the position adds 1 to reach (4, 0, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Transforms => new()
    {
        // position, Euler angles, scale, offset, expected blast point
        { Vector3.Zero, Vector3.Zero, new Vector3(2), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
        { new Vector3(3, 0, 1), Vector3.Zero, new Vector3(1), new Vector3(0, 1, 0), new Vector3(3, 1, 1) },
        { new Vector3(1, 0, 0), new Vector3(0, 90, 0), new Vector3(1, 1, 3), new Vector3(0, 0, 1), new Vector3(4, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void The_blast_point_is_the_offset_through_the_objects_full_transform_and_the_radius_is_not_scaled(
        Vector3 position, Vector3 euler, Vector3 scale, Vector3 offset, Vector3 expected)
    {
        using var scene = new PhysicsScene(Seed);
        var fx = Blast(position, new Vector2(600, 600));
        fx.Transform.EulerAngles = euler;
        fx.Transform.LocalScale = scale;
        fx.offset = offset;
        // the defaults: radius 5, whatever the scale
        var near = Ball("Near", expected + new Vector3(0, 0, 4.5f));
        // Even its nearest surface is 5.3 away, outside radius 5. In the first row a radius
        // doubled by the scale would reach it.
        var far = Ball("Far", expected + new Vector3(0, 0, -5.5f));
        scene.Run(1);

        fx.Explode();
        scene.Run(1);

        Assert.Equal(expected, fx.BlastPoint, new VectorTolerance(1e-4f));
        // At 4.5 of 5 a tenth of the force is left: 600 * 0.1 / 60 = 1.
        Assert.Equal(new Vector3(0, 0, Speed(600, 4.5f, 5f)), near.velocity, new VectorTolerance(1e-4f));
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void A_body_with_two_colliders_in_the_sphere_is_pushed_once_per_collider()
    {
        using var scene = new PhysicsScene(Seed);
        var fx = Blast(Vector3.Zero, new Vector2(300, 300));
        var one = Ball("One Collider", new Vector3(-2, 0, 0));
        var two = Ball("Two Colliders", new Vector3(2, 0, 0), secondCollider: true);
        scene.Run(1);

        fx.Explode();
        scene.Run(1);

        Assert.Equal(-Speed(300, 2, 5), one.velocity.X, 4);
        // One collider gives a speed of 3, so the body with two gets 6.
        Assert.Equal(2 * Speed(300, 2, 5), two.velocity.X, 4);
    }

    [Fact]
    public void Each_collider_draws_a_fresh_force_from_the_range()
    {
        using var scene = new PhysicsScene(Seed);
        var fx = Blast(Vector3.Zero, new Vector2(0, 1000));
        var rb = Ball("Two Colliders", new Vector3(0, 0, 2), secondCollider: true);
        scene.Run(1);
        // the same seed gives the same draws; nothing else in this scene draws
        var mirror = new GameRandom(Seed);
        // Speed is linear in force, so the two pushes can be checked as one push of the summed
        // draws, whichever collider drew first.
        float first = mirror.Range(0f, 1000f), second = mirror.Range(0f, 1000f);
        // With equal draws, one force used for both colliders would pass as well, and the test
        // would prove nothing.
        Assert.NotEqual(first, second);

        fx.Explode();
        scene.Run(1);

        Assert.Equal(Speed(first + second, 2, 5), rb.velocity.Z, 3);
    }

    [Fact]
    public void Only_bodies_on_the_mask_are_pushed_and_colliders_without_a_body_are_skipped()
    {
        using var scene = new PhysicsScene(Seed);
        var fx = Blast(Vector3.Zero, new Vector2(600, 600));
        fx.layerMask = LayerMask.Of("Enemy", "Ground");
        var enemy = Ball("Enemy", new Vector3(1, 0, 0), layer: PhysicsScene.Enemy);
        var other = Ball("Other", new Vector3(-1, 0, 0), layer: PhysicsScene.Obstacle);
        // The wall's layer is on the mask and it lies within reach, so the blast meets a collider
        // that has no body to push.
        scene.Box("Wall", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), PhysicsScene.Ground);
        scene.Run(1);

        fx.Explode();
        scene.Run(1);

        Assert.True(enemy.velocity.X > 0);
        Assert.Equal(Vector3.Zero, other.velocity);
    }

    /// <summary>
    /// Each call keeps its own timer. Counted from the first call, the pushes fall due at 0.5 s and
    /// 0.75 s; the checks come after 15, 31, 44 and 46 frames, or 0.25, 0.52, 0.73 and 0.77 s.
    /// </summary>
    [Fact]
    public void The_push_is_a_delayed_call_by_name_never_inside_Explode_and_each_call_schedules_one_more()
    {
        using var scene = new PhysicsScene(Seed);
        // a weak push, so the ball is still about as far at the second one
        var fx = Blast(Vector3.Zero, new Vector2(60, 60), delay: 0.5f);
        var rb = Ball("Ball", new Vector3(2, 0, 0));
        scene.Run(1);
        float one = Speed(60, 2, 5);

        fx.Explode();
        Assert.True(fx.IsCallPending("Explode_Internal"));
        Assert.Equal(0f, rb.velocity.X);
        scene.Run(15); // 0.25 s
        Assert.Equal(0f, rb.velocity.X);
        fx.Explode();
        scene.Run(16); // 0.52 s after the first call
        Assert.Equal(one, rb.velocity.X, 4);
        scene.Run(13); // 0.48 s after the second
        Assert.Equal(one, rb.velocity.X, 4);
        scene.Run(2);
        // The first push gives 0.6 units per second, so the ball has drifted about 0.15 outwards
        // and the second push is slightly weaker. The total stays just under twice the first.
        Assert.InRange(rb.velocity.X, one * 1.8f, one * 2f);
        Assert.False(fx.IsCallPending("Explode_Internal"));

        fx.delay = 0f;
        float before = rb.velocity.X;
        fx.Explode();
        // Even with a delay of 0 the push waits for the next frame and does not happen inside the
        // call.
        Assert.Equal(before, rb.velocity.X);
        scene.Run(1);
        Assert.True(rb.velocity.X > before);
    }

    [Fact]
    public void Explode_on_start_pushes_after_the_delay_from_the_first_frame()
    {
        using var scene = new PhysicsScene(Seed);
        var rb = Ball("Ball", new Vector3(0, 1, 0));
        var fx = Blast(Vector3.Zero, new Vector2(600, 600), delay: 0.2f);
        // Set before any frame has run, so it is in place when the component starts.
        fx.explodeOnStart = true;

        scene.Run(12);
        // Twelve frames are 0.2 s in all, but the delay counts from the first of them, so it has
        // not yet run out.
        Assert.Equal(0f, rb.velocity.Y);
        scene.Run(2);
        Assert.Equal(Speed(600, 1, 5), rb.velocity.Y, 4);
    }

    /// <summary>
    /// The source is optional: without one on the object, the push must still go through and leave
    /// the impulse count at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Each_push_asks_the_camera_shake_source_on_its_object_for_one_impulse(bool withSource, int impulses)
    {
        using var scene = new PhysicsScene(Seed);
        var fx = Blast(Vector3.Zero, new Vector2(600, 600));
        if (withSource) fx.SceneObject.AddComponent<CameraImpulseSource>();
        scene.Run(1);

        fx.Explode();
        scene.Run(1);

        Assert.Equal(impulses, CameraShake.Count);
    }
}
