/*
 * Checks rigid bodies in a running simulation: bouncing, kinematic pushing, layer filtering,
 * changes made between steps, compound and nested bodies, step timing and repeatability. A test
 * builds its own PhysicsScene, adds balls, crates and slabs, advances it with Run by a number of
 * steps, then reads transforms, velocities and the world's counts. One step is 1/60 s, so 60 steps
 * are a second.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Queries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// The board is 0.1 thick, so it ends with its centre near 0.05. minRebound is a lower limit
    /// for the bouncy case but an upper one for bounciness 0, where the rise must stay under 0.05
    /// m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]     // lands dead
    [InlineData(0.5f, 0.4f)]    // comes back up a good way
    public void A_bouncy_body_bounces_off_the_ground_then_settles(float bounciness, float minRebound)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var crate = scene.Crate("Board", new Vector3(0, 2.5f, 0), new Vector3(0.8f, 0.1f, 0.8f));
        var body = crate.GetComponent<Rigidbody>()!;
        body.bounciness = bounciness;
        // fall to the first touch, then watch the highest point after it
        float lowest = float.MaxValue, rebound = 0f;
        bool touched = false;
        for (int i = 0; i < 120; i++)
        {
            scene.Run(1);
            float y = crate.Transform.Position.Y;
            // The touch is the first step near the ground without real downward speed. The height
            // test rules out the start of the fall, where the board is also almost still.
            if (!touched && body.velocity.Y > -0.01f && y < 0.5f) touched = true;
            // lowest is updated first, so the rebound is 0 on the touching step and later the
            // greatest rise above the lowest point so far.
            if (touched) { lowest = MathF.Min(lowest, y); rebound = MathF.Max(rebound, y - lowest); }
        }
        Assert.True(touched);
        if (bounciness > 0f) Assert.True(rebound > minRebound, $"rebound {rebound} m");
        else Assert.True(rebound < minRebound, $"rebound {rebound} m");
        scene.Run(300);
        Assert.True(body.IsSleeping || body.velocity.Length() < 0.05f, $"still moving at {body.velocity}");
        Assert.InRange(crate.Transform.Position.Y, 0.03f, 0.08f);
    }

    /// <summary>
    /// 80 steps of 0.05 take the pusher from x = -3 to 1. Its front face is then at 1.5, which puts
    /// the centre of the unit crate ahead of it near 2; the limit of 1.8 leaves some slack.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one(bool byMovePosition)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var crate = scene.Crate("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var pusher = scene.Crate("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), kinematic: true);
        scene.Run(30);

        for (int i = 1; i <= 80; i++)
        {
            var to = new Vector3(-3 + i * 0.05f, 0.5f, 0);
            if (byMovePosition) pusher.GetComponent<Rigidbody>()!.MovePosition(to);
            else pusher.Transform.Position = to;
            scene.Run(1);
        }

        // The pusher must end just where it was sent and unturned, whatever the crate's contact
        // does.
        Assert.Equal(new Vector3(1, 0.5f, 0), pusher.Transform.Position, new VectorTolerance(1e-5f));
        Assert.Equal(Quaternion.Identity, pusher.Transform.Rotation);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// Nothing lies under the slab, so a ball that passes keeps falling beyond -1, while one that
    /// is stopped stays above it.
    /// </summary>
    [Theory]
    [InlineData(PhysicsScene.Debris, PhysicsScene.Enemy, true)] // the matrix ignores this pair
    [InlineData(PhysicsScene.Enemy, PhysicsScene.Enemy, false)]
    [InlineData(PhysicsScene.Debris, PhysicsScene.Ground, false)]
    public void Layers_the_collision_matrix_ignores_pass_through_each_other(int ballLayer, int slabLayer, bool passes)
    {
        using var scene = new PhysicsScene();
        scene.Box("Slab", Vector3.Zero, new Vector3(4, 0.2f, 4), slabLayer);
        var ball = scene.Ball("Ball", new Vector3(0, 2, 0), layer: ballLayer);

        scene.Run(90);

        Assert.Equal(passes, ball.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// Each entry's outer function prepares the scene and returns the change to make later. Two
    /// have something to prepare: the first holds the ball kinematic, and the layer case puts the
    /// slab on Enemy while the ball still collides with it.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, SceneObject, Action>> Switches => new()
    {
        { "the body turns dynamic", (ball, slab) => { ball.GetComponent<Rigidbody>()!.isKinematic = true; return () => ball.GetComponent<Rigidbody>()!.isKinematic = false; } },
        { "the slab turns trigger", (ball, slab) => () => slab.GetComponent<BoxCollider>()!.isTrigger = true },
        { "the ball moves to a layer the slab ignores", (ball, slab) => { slab.Layer = PhysicsScene.Enemy; return () => ball.Layer = PhysicsScene.Debris; } },
        { "the slab object is switched off", (ball, slab) => () => slab.SetActive(false) },
        { "the slab collider is disabled", (ball, slab) => () => slab.GetComponent<BoxCollider>()!.enabled = false },
    };

    /// <summary>
    /// The ball rests at about 0.5 on the slab, whose top is at 0, or hangs at 1 while kinematic.
    /// The drop asked for is 0.4 because the kinematic ball falls only from 1 to about 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void A_change_at_run_time_takes_effect_at_the_next_step(string _, Func<SceneObject, SceneObject, Action> arrange)
    {
        using var scene = new PhysicsScene();
        var slab = scene.Box("Slab", new Vector3(0, -0.1f, 0), new Vector3(4, 0.2f, 4));
        var ball = scene.Ball("Ball", new Vector3(0, 1, 0));
        var change = arrange(ball, slab);
        scene.Run(60);
        float resting = ball.Transform.Position.Y;
        Assert.True(resting > 0.4f, $"ball at {resting} before the change");

        change();
        // The change alone moves nothing; that takes a step.
        Assert.Equal(resting, ball.Transform.Position.Y);
        scene.Run(60);

        // it falls: through the slab, or (held kinematic until now) onto it
        Assert.True(ball.Transform.Position.Y < resting - 0.4f, $"ball at {ball.Transform.Position.Y} after the change, {resting} before");
    }

    /// <summary>
    /// The ball is already touching the slab when it turns trigger, so the overlap must be reported
    /// for an existing contact, as a trigger and not as a second collision.
    /// </summary>
    [Fact]
    public void A_slab_that_turns_trigger_under_a_resting_ball_reports_the_overlap()
    {
        using var scene = new PhysicsScene();
        var slab = scene.Box("Slab", new Vector3(0, -0.1f, 0), new Vector3(4, 0.2f, 4));
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        var probe = PhysicsScene.Probe(ball);
        scene.Run(60);
        Assert.Single(probe.collisions);

        slab.GetComponent<BoxCollider>()!.isTrigger = true;
        scene.Run(10);

        Assert.Same(slab.GetComponent<BoxCollider>(), Assert.Single(probe.triggers));
        Assert.Single(probe.collisions);
    }

    /// <summary>
    /// Three switches are flipped on each body with no step in between, and all must take effect.
    /// With its old layer a part would stop on the shelf at about 1.1 + 0.3 = 1.4, as a trigger it
    /// would fall through the floor, and still kinematic it would hang where it was.
    /// </summary>
    [Fact]
    public void A_ragdoll_switch_flips_ten_bodies_at_once()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // an Enemy-layer shelf the bodies would stop on if they kept their layer
        scene.Box("Shelf", new Vector3(0, 1, 0), new Vector3(20, 0.2f, 20), PhysicsScene.Enemy);
        var parts = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            var part = scene.Ball("Part " + i, new Vector3(i - 4.5f, 2 + i * 0.1f, 0), radius: 0.3f, layer: PhysicsScene.Enemy, kinematic: true);
            part.GetComponent<SphereCollider>()!.isTrigger = true;
            parts.Add(part);
        }
        scene.Run(30);
        Assert.All(parts, p => Assert.Equal(2 + parts.IndexOf(p) * 0.1f, p.Transform.Position.Y, 5));

        foreach (var p in parts)
        {
            p.GetComponent<Rigidbody>()!.isKinematic = false;
            p.GetComponent<SphereCollider>()!.isTrigger = false;
            p.Layer = PhysicsScene.Debris;
        }
        scene.Run(120);

        // through the shelf (the matrix ignores Debris against Enemy), resting on the floor (solid again)
        Assert.All(parts, p => Assert.InRange(p.Transform.Position.Y, 0.2f, 0.4f));
    }

    /// <summary>
    /// Switching off and on shows in counts and raycasts at once, without a step; the removal by
    /// Destroy is checked after one step.
    /// </summary>
    [Fact]
    public void Objects_leave_the_world_when_switched_off_or_removed_and_come_back_where_they_are()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 0), gravity: false);
        scene.Run(2);
        Assert.Equal(2, scene.World.ColliderCount);
        var rb = ball.GetComponent<Rigidbody>()!;
        // No step runs between this push and the switch-off, so the new speed has to be kept while
        // the body is out of the world.
        rb.AddForce(new Vector3(0, 0, 0.5f), ForceMode.VelocityChange);

        ball.SetActive(false);
        // Queries is the Physics class, whose plain name would here mean the test's own namespace.
        // Mask 1 leaves out the floor, so with the ball gone the ray hits nothing.
        Assert.False(Queries.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10, 1, out _));
        Assert.Equal(1, scene.World.ColliderCount);
        // Moved while out of the world, so the return must take its place from the transform: the
        // next ray finds it at x = 2.
        ball.Transform.Position = new Vector3(2, 0.5f, 0);
        ball.SetActive(true);
        Assert.True(Queries.Raycast(new Vector3(2, 3, 0), -Vector3.UnitY, 10, 1, out var hit));
        Assert.Same(ball, hit.SceneObject);
        Assert.Equal(1, scene.World.BodyCount);
        // it keeps the motion it had when it left
        Assert.Equal(new Vector3(0, 0, 0.5f), rb.velocity, new VectorTolerance(1e-4f));

        floor.SetActive(false);
        Assert.False(Queries.Raycast(new Vector3(5, 3, 0), -Vector3.UnitY, 10, -1, out _));
        floor.SetActive(true);
        Assert.True(Queries.Raycast(new Vector3(5, 3, 0), -Vector3.UnitY, 10, -1, out _));

        scene.Engine.Destroy(ball);
        scene.Run(1);
        Assert.Equal(0, scene.World.BodyCount);
        Assert.Equal(1, scene.World.ColliderCount);
    }

    /// <summary>
    /// Two equal spheres at 0 and 2 put the centre of mass at x = 1, a unit away from the object's
    /// own position, so the object's pose has to be worked out from the body's with that offset.
    /// </summary>
    [Fact]
    public void Colliders_on_a_body_and_its_children_make_one_body_around_their_centre_of_mass()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = new SceneObject("Dumbbell");
        body.Transform.Position = new Vector3(0, 3, 0);
        body.AddComponent<Rigidbody>();
        body.AddComponent<SphereCollider>().radius = 0.5f;
        var far = new SceneObject("Far End");
        far.SetParent(body, false);
        far.Transform.LocalPosition = new Vector3(2, 0, 0);
        far.AddComponent<SphereCollider>().radius = 0.5f;
        scene.Run(1);

        var rb = body.GetComponent<Rigidbody>()!;
        Assert.Equal(1, scene.World.BodyCount);
        Assert.Same(rb, far.GetComponent<SphereCollider>()!.attachedRigidbody);
        Assert.Equal(1f, rb.WorldCenterOfMass.X - body.Transform.Position.X, 3);

        scene.Run(180);

        // both ends rest on the floor, still two units apart
        Assert.Equal(0.49f, body.Transform.Position.Y, 1);
        // Both values are rounded to one decimal, so heights from about 0.45 to 0.55 pass.
        Assert.Equal(0.49f, far.Transform.Position.Y, 1);
        Assert.Equal(2f, Vector3.Distance(body.Transform.Position, far.Transform.Position), 3);
    }

    /// <summary>
    /// The two move in opposite directions at speed 1 for a second. The child must end at x = -1 in
    /// world space; if the parent's pose were written after the child's, the parent's move would
    /// carry the child along.
    /// </summary>
    [Fact]
    public void Bodies_nested_in_the_hierarchy_move_on_their_own()
    {
        using var scene = new PhysicsScene();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent, false);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        // the child's body is made first, so creation order alone would write it first
        foreach (var o in new[] { child, parent })
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.velocity = new Vector3(o == child ? -1 : 1, 0, 0);
            o.AddComponent<SphereCollider>().radius = 0.25f;
        }

        scene.Run(60);

        Assert.Equal(new Vector3(1, 0, 0), parent.Transform.Position, new VectorTolerance(0.01f));
        Assert.Equal(new Vector3(-1, 2, 0), child.Transform.Position, new VectorTolerance(0.01f));
    }

    /// <summary>
    /// The count is game time times 60: three frames of 0.1 s give 18. Frames of 1/120 s are half a
    /// step each, so leftover time must carry over to the next frame for ten of them to give 5.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 1f, 10, 10)]
    [InlineData(1 / 30f, 1f, 10, 20)]
    [InlineData(1 / 120f, 1f, 10, 5)]
    [InlineData(0.1f, 1f, 3, 18)]
    [InlineData(1 / 60f, 0f, 10, 0)] // a time scale of 0 stops physics
    [InlineData(1 / 60f, 0.5f, 10, 5)]
    public void Fixed_steps_come_from_the_frames_game_time(float frameDt, float timeScale, int frames, int steps)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        scene.Engine.Time.TimeScale = timeScale;

        for (int i = 0; i < frames; i++) scene.Engine.Frame(frameDt);

        Assert.Equal(steps, scene.World.StepCount);
        // An exact comparison, since without a step the ball must not move at all.
        Assert.Equal(steps == 0, ball.Transform.Position.Y == 5f);
    }

    /// <summary>
    /// One second would need 60 steps. Without the cap a slow frame would cause more work in the
    /// next and slow it further.
    /// </summary>
    [Fact]
    public void A_long_frame_is_capped_at_eight_steps()
    {
        using var scene = new PhysicsScene();
        scene.World.Advance(1f);
        Assert.Equal(PhysicsWorld.MaxStepsPerFrame, scene.World.StepCount);
    }

    /// <summary>
    /// Poses are compared as unrounded floats, so the smallest drift between runs fails. The other
    /// seed shows that the poses do depend on the seed.
    /// </summary>
    [Fact]
    public void The_same_seed_and_inputs_give_the_same_poses()
    {
        var first = Simulate(seed: 3);
        var second = Simulate(seed: 3);
        var other = Simulate(seed: 4);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    /// <summary>A pile of balls and crates thrown from seeded places and speeds, 300 steps, every pose as floats.</summary>
    private static List<float> Simulate(int seed)
    {
        using var scene = new PhysicsScene(seed);
        scene.Floor();
        // The starting values come from the scene's seeded generator in a fixed order of draws, so
        // equal seeds give equal starts.
        var random = scene.Engine.Random;
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(random.Range(-2f, 2f), random.Range(1f, 4f), random.Range(-2f, 2f));
            var o = i % 2 == 0 ? scene.Ball("Ball " + i, at, 0.4f) : scene.Crate("Crate " + i, at, new Vector3(0.6f));
            o.GetComponent<Rigidbody>()!.velocity = new Vector3(random.Range(-3f, 3f), 0, random.Range(-3f, 3f));
            o.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(random.Range(-5f, 5f), random.Range(-5f, 5f), 0);
            objects.Add(o);
        }
        scene.Run(300);
        Assert.Equal(300, scene.World.StepCount);
        var poses = new List<float>();
        foreach (var o in objects)
        {
            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            poses.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return poses;
    }
}
