/*
 * Checks what AddExplosionForce does to a body: how the push fades with distance, where it points,
 * how the force mode scales it and which body takes it. The tests place a resting ball through
 * FloatingBall, or build one body out of two colliders, and push it once from the world origin.
 * Velocities are read straight after the push, before another step can change them.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Queries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class ExplosionTests
{
    private const float Force = 100f;
    private const float Radius = 4f;
    private const float Mass = 2f;

    /// <summary>
    /// Mass is set before the single step, and with gravity off the ball is still at rest at the
    /// given point afterwards, so the distances used by the tests hold exactly.
    /// </summary>
    private static Rigidbody FloatingBall(PhysicsScene scene, Vector3 at, bool kinematic = false)
    {
        var rb = scene.Ball("Ball", at, gravity: false, kinematic: kinematic).GetComponent<Rigidbody>()!;
        rb.mass = Mass;
        scene.Run(1);
        return rb;
    }

    [Theory]
    [InlineData(1f, 0f, 0.75f, 1f, 0f)]
    [InlineData(3f, 0f, 0.25f, 1f, 0f)]
    [InlineData(2f, 2f, 0.5f, 0.70711f, 0.70711f)] // the lowered blast point tilts the push upwards
    [InlineData(4f, 0f, 0f, 0f, 0f)] // at the radius: nothing
    [InlineData(6f, 1f, 0f, 0f, 0f)] // beyond it: nothing
    public void The_push_falls_off_linearly_from_the_blast_point_lowered_by_the_upwards_modifier(
        float distance, float upwards, float fraction, float dirX, float dirY)
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBall(scene, new Vector3(distance, 0, 0));

        rb.AddExplosionForce(Force, Vector3.Zero, Radius, upwards, ForceMode.Impulse);

        // The fraction counts the distance to the blast point as given; only the direction uses
        // the lowered one. In the third case the ball is 2 away, so 1 - 2/4 = 0.5 and the speed is
        // 25, while the direction runs from (0, -2, 0) to (2, 0, 0), 45 degrees upwards.
        var expected = new Vector3(dirX, dirY, 0) * (Force * fraction / Mass);
        Assert.Equal(expected, rb.velocity, new VectorTolerance(1e-3f));
    }

    [Theory]
    [InlineData(ForceMode.Force, Force * 0.5f / 60f / Mass)]
    [InlineData(ForceMode.Impulse, Force * 0.5f / Mass)]
    [InlineData(ForceMode.VelocityChange, Force * 0.5f)]
    [InlineData(ForceMode.Acceleration, Force * 0.5f / 60f)]
    public void The_force_mode_reads_the_magnitude_as_for_AddForce(ForceMode mode, float speed)
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBall(scene, new Vector3(0, 0, 2));

        // Half the radius leaves 50 of the 100. Force and Acceleration act over one step of 1/60
        // s, Force and Impulse are divided by the mass, which gives 0.417, 25, 50 and 0.833 in the
        // order of the cases.
        rb.AddExplosionForce(Force, Vector3.Zero, Radius, 0f, mode);
        Assert.Equal(new Vector3(0, 0, speed), rb.velocity, new VectorTolerance(1e-4f));

        var before = rb.Transform.Position;
        scene.Run(1);
        Assert.Equal(speed / 60f, rb.Transform.Position.Z - before.Z, 4);
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed()
    {
        using var scene = new PhysicsScene();
        var rb = FloatingBall(scene, new Vector3(1, 0, 0), kinematic: true);

        rb.AddExplosionForce(Force, Vector3.Zero, Radius, 0f, ForceMode.Impulse);
        // A dynamic ball would leave at 37.5 units/s and cover about 6 units in these ten steps,
        // so an ignored push is easy to tell from a weak one.
        scene.Run(10);

        Assert.Equal(new Vector3(1, 0, 0), rb.Transform.Position);
    }

    [Fact]
    public void A_body_with_two_colliders_is_one_body_pushed_from_its_centre_of_mass()
    {
        using var scene = new PhysicsScene();
        var body = new SceneObject("Pair");
        body.Transform.Position = new Vector3(1, 0, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = Mass;
        body.AddComponent<SphereCollider>().radius = 0.25f;
        var other = new SceneObject("Other Half");
        other.SetParent(body, false);
        other.Transform.LocalPosition = new Vector3(0, 0, 2);
        other.AddComponent<SphereCollider>().radius = 0.25f;

        var found = Queries.OverlapSphere(Vector3.Zero, Radius, Queries.AllLayers);
        // The query returns colliders, not bodies: code that pushes once per result would push
        // this body twice.
        Assert.Equal(2, found.Length);
        Assert.All(found, c => Assert.Same(rb, c.attachedRigidbody));

        rb.AddExplosionForce(Force, Vector3.Zero, Radius, 0f, ForceMode.Impulse);

        // the centre of mass sits between the halves, at (1, 0, 1)
        var centre = new Vector3(1, 0, 1);
        Assert.Equal(centre, rb.WorldCenterOfMass, new VectorTolerance(1e-4f));
        // The centre is 1.414 away, so about 0.646 of the force is left and the speed is about
        // 32.3. Measured from the object's own position at (1, 0, 0) it would be 37.5 along X.
        var expected = Vector3.Normalize(centre) * (Force * (1 - centre.Length() / Radius) / Mass);
        Assert.Equal(expected, rb.velocity, new VectorTolerance(1e-3f));
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }
}
