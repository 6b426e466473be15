/*
 * Feeds the physics bad values, such as NaN, infinity and zero or negative sizes, and checks that
 * each is warned about by object name and refused or clamped while the rest of the scene goes on.
 * A case works in two parts: its function sets up the bad value at once and returns a check, which
 * the test calls only after 120 more steps.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class BadInputTests
{
    /// <summary>Each case sets up a bad value on the named object and returns the check that it was refused or clamped.</summary>
    public static TheoryData<string, string, Func<PhysicsScene, Action>> Cases => new()
    {
        { "a box of zero height", "Flat Box", s =>
            {
                var box = s.Box("Flat Box", new Vector3(5, 0, 0), new Vector3(2, 0, 2)).GetComponent<BoxCollider>()!;
                return () => Assert.Equal(PhysicsWorld.MinSize, box.bounds.Size.Y, 5);
            } },
        { "a negative sphere radius", "Bad Ball", s =>
            {
                var ball = s.Ball("Bad Ball", new Vector3(5, 2, 0)).GetComponent<SphereCollider>()!;
                ball.radius = -1;
                // The radius is raised to MinSize, so the bounds are twice that across.
                return () => Assert.Equal(2 * PhysicsWorld.MinSize, ball.bounds.Size.X, 5);
            } },
        { "a capsule of NaN height", "Bad Capsule", s =>
            {
                var o = new SceneObject("Bad Capsule");
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.height = float.NaN;
                capsule.radius = 0.25f;
                // The two end caps alone give 2 * 0.25 = 0.5, so that is the height left when the
                // NaN is not used.
                return () => Assert.Equal(0.5f, capsule.bounds.Size.Y, 4);
            } },
        { "a NaN velocity", "Ball", s =>
            {
                var rb = s.Ball("Ball", new Vector3(5, 0.5f, 0)).GetComponent<Rigidbody>()!;
                // One step first, so the body is already being simulated when the NaN arrives.
                s.Run(1);
                rb.velocity = new Vector3(1, float.NaN, 0);
                return () => Assert.True(rb.velocity.Length() < 0.1f, $"velocity {rb.velocity}");
            } },
        { "an infinite position", "Ball", s =>
            {
                var o = s.Ball("Ball", new Vector3(5, 0.5f, 0));
                s.Run(1);
                o.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
                // The ball keeps the x it had before the infinite position was set.
                return () => Assert.Equal(5f, o.Transform.Position.X, 2);
            } },
        { "a NaN force", "Ball", s =>
            {
                var rb = s.Ball("Ball", new Vector3(5, 0.5f, 0)).GetComponent<Rigidbody>()!;
                // The force is added before any step has run; with it refused, the ball just rests
                // on the floor.
                rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
                return () => Assert.True(rb.velocity.Length() < 0.1f, $"velocity {rb.velocity}");
            } },
        { "an infinite explosion radius", "Ball", s =>
            {
                var rb = s.Ball("Ball", new Vector3(5, 0.5f, 0)).GetComponent<Rigidbody>()!;
                rb.AddExplosionForce(100, Vector3.Zero, float.PositiveInfinity, 0, ForceMode.Impulse);
                return () => Assert.True(rb.velocity.Length() < 0.1f, $"velocity {rb.velocity}");
            } },
        { "a mass of zero", "Weightless", s =>
            {
                var o = s.Ball("Weightless", new Vector3(5, 3, 0));
                o.GetComponent<Rigidbody>()!.mass = 0;
                // The ball falls and comes to rest on the floor as one with a usable mass would,
                // its centre about 0.5 up.
                return () => Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
            } },
        { "a joint to its own body", "Arm", s =>
            {
                var o = s.Ball("Arm", new Vector3(5, 3, 0));
                var joint = o.AddComponent<CharacterJoint>();
                joint.connectedBody = o.GetComponent<Rigidbody>();
                // With the joint refused nothing holds the ball, so it drops from 3 to the floor.
                return () => { Assert.False(joint.IsConnected); Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f); };
            } },
        { "a runaway velocity", "Rocket", s =>
            {
                // Gravity is off because the check wants a velocity of exactly zero; a falling
                // ball would pick up speed again after the reset.
                var rb = s.Ball("Rocket", new Vector3(5, 3, 0), gravity: false).GetComponent<Rigidbody>()!;
                // Each component is finite, as a float reaches about 3.4e38, but its square
                // overflows, so the trouble starts only when the body is simulated.
                rb.velocity = new Vector3(3e38f, 3e38f, 0);
                // reset at rest where it last had a finite pose
                return () => Assert.Equal(Vector3.Zero, rb.velocity);
            } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_values_are_warned_about_by_object_and_refused_or_clamped_while_the_simulation_goes_on(string _, string objectName, Func<PhysicsScene, Action> arrange)
    {
        // Opened before the case is arranged, so warnings given during the setup are caught too.
        using var log = new LogCapture(LogLevel.Warning);
        using var scene = new PhysicsScene();
        scene.Floor();
        var check = arrange(scene);
        // Placed well away from the case's object; landing at about 0.5 shows that the bad value
        // did not upset the rest of the world.
        var bystander = scene.Ball("Bystander", new Vector3(-5, 2, 0));

        scene.Run(120);

        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains($"'{objectName}'"));
        Assert.True(PhysicsScene.AllFinite(scene.Engine), string.Join("\n", warnings));
        check();
        Assert.InRange(bystander.Transform.Position.Y, 0.45f, 0.55f);
    }
}
