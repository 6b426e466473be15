using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class ContactTests
{
    public static TheoryData<string, Vector3, Vector3, bool> Landings => new()
    {
        // comes to rest and falls asleep: a sleeping contact is not tested by the simulation, yet it lasts
        { "dropped", new Vector3(0, 3, 0), Vector3.Zero, true },
        // rolls on after landing: a contact that stays must not fire again
        { "thrown down and sideways", new Vector3(-4, 4, 0), new Vector3(4, -6, 1), false },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_ball_reports_one_collision_enter_on_each_side(string _, Vector3 start, Vector3 velocity, bool sleeps)
    {
        using var scene = new PhysicsScene();
        var ground = scene.Floor();
        var ball = scene.Ball("Ball", start);
        ball.GetComponent<Rigidbody>()!.velocity = velocity;
        var onBall = PhysicsScene.Probe(ball);
        var onGround = PhysicsScene.Probe(ground);

        scene.Run(240);
        var rb = ball.GetComponent<Rigidbody>()!;
        Assert.Equal(sleeps, rb.IsSleeping);
        // waking a resting body does not make its old contact new
        rb.WakeUp();
        scene.Run(30);

        var hit = Assert.Single(onBall.collisions);
        Assert.Same(ground, hit.SceneObject);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.InRange(hit.Point.Y, -0.1f, 0.02f);
        // the ground comes at the ball from below
        Assert.True(hit.RelativeVelocity.Y > 3f, $"relative velocity {hit.RelativeVelocity}");
        var back = Assert.Single(onGround.collisions);
        Assert.Same(ball, back.SceneObject);
        Assert.Same(ball.GetComponent<Rigidbody>(), back.Rigidbody);
        Assert.Equal(-1f, back.Normal.Y, 3);
        Assert.Equal(-hit.RelativeVelocity, back.RelativeVelocity);
        Assert.Empty(onBall.triggers);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.51f);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)] // a trigger against a trigger reports nothing
    public void A_ball_passing_a_trigger_is_reported_once_and_keeps_its_velocity(bool ballIsTrigger, int expected)
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("Gate", Vector3.Zero, new Vector3(1, 2, 2), trigger: true);
        var ball = scene.Ball("Ball", new Vector3(-3, 0, 0), gravity: false);
        ball.GetComponent<SphereCollider>()!.isTrigger = ballIsTrigger;
        var body = ball.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(6, 0, 0);
        var onBall = PhysicsScene.Probe(ball);
        var onGate = PhysicsScene.Probe(gate);

        scene.Run(60);

        Assert.Equal(expected, onBall.triggers.Count);
        Assert.Equal(expected, onGate.triggers.Count);
        if (expected == 1)
        {
            Assert.Same(gate.GetComponent<BoxCollider>(), onBall.triggers[0]);
            Assert.Same(ball.GetComponent<SphereCollider>(), onGate.triggers[0]);
        }
        Assert.Empty(onBall.collisions);
        Assert.Empty(onGate.collisions);
        Assert.Equal(6f, body.velocity.X, 4);
        Assert.Equal(0f, body.velocity.Y, 4);
        Assert.Equal(3f, ball.Transform.Position.X, 1);
        Assert.Equal(0f, ball.Transform.Position.Y, 4);
    }

    public static TheoryData<bool, bool> Switches => new()
    {
        // dynamic, solid: kinematic trigger limbs overlapping the floor and each other become solid dynamic
        // bodies (a ragdoll), or only lose the trigger flag and stay kinematic, or fall as triggers
        { true, true },
        { false, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Bodies_that_could_not_touch_start_touching_once_they_become_solid_and_dynamic(bool dynamic, bool solid)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var a = scene.Crate("A", new Vector3(0, 0.4f, 0), Vector3.One, kinematic: true);
        var b = scene.Crate("B", new Vector3(5f, 0.4f, 0), Vector3.One, kinematic: true);
        foreach (var o in new[] { a, b }) o.GetComponent<Collider>()!.isTrigger = true;
        var probe = PhysicsScene.Probe(a);
        scene.Run(30);
        // put into A while both are triggers that cannot touch: the broad phase takes it in without a pair
        b.Transform.Position = new Vector3(0.5f, 0.4f, 0);
        scene.Run(5);
        // two triggers and two bodies that are not dynamic: nothing to report, nothing pushed
        Assert.Empty(probe.collisions);
        Assert.Empty(probe.triggers);

        foreach (var o in new[] { a, b })
        {
            o.GetComponent<Collider>()!.isTrigger = !solid;
            o.GetComponent<Rigidbody>()!.isKinematic = !dynamic;
        }
        scene.Run(1);
        // at the first step after the switch: the pair was there to be found before either moved
        if (dynamic && solid) Assert.Contains(probe.collisions, c => c.SceneObject.Name == "B");
        scene.Run(60);

        if (dynamic && solid)
        {
            // they push apart and rest on the floor instead of falling through it
            Assert.Contains(probe.collisions, c => c.SceneObject.Name == "B");
            Assert.Contains(probe.collisions, c => c.SceneObject.Name == "Ground");
            Assert.InRange(a.Transform.Position.Y, 0.45f, 0.6f);
            Assert.True(b.Transform.Position.X - a.Transform.Position.X > 0.9f);
        }
        else if (dynamic)
        {
            // a falling trigger pushes nothing but meets the floor and the other one on its way
            Assert.Empty(probe.collisions);
            Assert.Contains(probe.triggers, c => c.SceneObject.Name == "Ground");
            Assert.True(a.Transform.Position.Y < 0f);
        }
        else
        {
            // still two kinematic bodies: solid or not they never touch each other or the floor
            Assert.Empty(probe.collisions);
            Assert.Empty(probe.triggers);
            Assert.Equal(new Vector3(0, 0.4f, 0), a.Transform.Position, new VectorTolerance(1e-4f));
        }
    }

    [Fact]
    public void A_fast_ball_with_continuous_detection_stops_on_a_thin_floor()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Thin Floor", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10), PhysicsScene.Ground);
        var ball = scene.Ball("Bullet", new Vector3(0, 3, 0), radius: 0.2f);
        var body = ball.GetComponent<Rigidbody>()!;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        body.velocity = new Vector3(0, -40, 0);
        var probe = PhysicsScene.Probe(ball);

        // at 40 units/s a step moves 0.67, more than floor and ball together: with discrete detection
        // this ball passes straight through the floor, which is why the mode exists
        scene.Run(60);

        Assert.True(ball.Transform.Position.Y > 0.1f, $"ball at {ball.Transform.Position}");
        Assert.Same(floor, Assert.Single(probe.collisions).SceneObject);
    }

    [Fact]
    public void Contacts_of_one_step_come_in_collider_creation_order_whatever_their_place()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Floor();
        // created C, A, B but placed A, B, C from left to right; all land on the same step
        scene.Ball("C", new Vector3(3, 2, 0));
        scene.Ball("A", new Vector3(-3, 2, 0));
        scene.Ball("B", new Vector3(0, 2, 0));
        var onGround = PhysicsScene.Probe(ground);

        scene.Run(90);

        Assert.Equal(new[] { "collision C", "collision A", "collision B" }, onGround.order);
    }

    [Fact]
    public void Hooks_reach_every_enabled_behaviour_on_the_body_object_not_on_a_child_collider()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<Rigidbody>();
        var foot = new SceneObject("Foot");
        foot.SetParent(body, false);
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
        var first = body.AddComponent<ContactProbe>();
        var off = body.AddComponent<ContactProbe>();
        off.Enabled = false;
        var second = body.AddComponent<ContactProbe>();
        var onFoot = PhysicsScene.Probe(foot);

        scene.Run(120);

        Assert.Single(first.collisions);
        Assert.Single(second.collisions);
        Assert.Same(foot.GetComponent<BoxCollider>(), first.collisions[0].ThisCollider);
        Assert.Empty(off.collisions);
        Assert.Empty(onFoot.collisions);
    }

    [Fact]
    public void A_hook_may_switch_off_what_it_hit_and_remove_objects()
    {
        using var scene = new PhysicsScene();
        var ground = scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 2, 0));
        var doomed = scene.Crate("Doomed", new Vector3(5, 0.5f, 0), Vector3.One);
        PhysicsScene.Probe(ball).onContact = p =>
        {
            p.collisions[^1].Collider.enabled = false;
            scene.Engine.Destroy(doomed);
        };

        scene.Run(120);

        Assert.False(ground.GetComponent<BoxCollider>()!.enabled);
        Assert.False(doomed.IsAlive);
        Assert.Equal(1, scene.World.BodyCount);
        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
    }
}
