/*
 * Checks the life and the limits of a CharacterJoint between a kinematic block and a dynamic arm.
 * Each test starts from Pendulum, which hangs the arm below the block and runs one step, then
 * kicks the arm or changes a body, the connection or a collider. Such changes are followed by at
 * least one step before the result is read, because the joint follows them during the simulation.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class JointTests
{
    private const float Swing = 30f;
    private const float Twist = 15f;

    /// <summary>A kinematic anchor block and an arm hanging below it from a joint at the arm's top.</summary>
    private static (SceneObject Anchor, SceneObject Arm, CharacterJoint Joint) Pendulum(PhysicsScene scene)
    {
        var anchor = scene.Crate("Anchor", new Vector3(0, 3, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        var arm = new SceneObject("Arm");
        arm.Transform.Position = new Vector3(0, 2, 0);
        arm.AddComponent<Rigidbody>();
        var capsule = arm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 1.6f;
        var joint = arm.AddComponent<CharacterJoint>();
        joint.connectedBody = anchor.GetComponent<Rigidbody>();
        // The anchor is in the arm's local space: 1 above the arm's centre at y = 2 is y = 3, the
        // centre of the block, so the joint starts with no gap to close.
        joint.anchor = new Vector3(0, 1, 0);
        // The twist axis runs along the arm. Twist is therefore the spin about its length, and
        // swing is how far it tilts away from vertical.
        joint.axis = Vector3.UnitY;
        joint.swingLimit = Swing;
        joint.twistLimit = new Vector2(-Twist, Twist);
        scene.Run(1);
        return (anchor, arm, joint);
    }

    [Fact]
    public void A_joint_holds_its_bodies_together_within_its_swing_and_twist_limits()
    {
        using var scene = new PhysicsScene();
        var (anchor, arm, joint) = Pendulum(scene);
        Assert.True(joint.IsConnected);
        var pivot = new Vector3(0, 3, 0);
        var rb = arm.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(6, 0, 3);
        rb.angularVelocity = new Vector3(0, 5, 0);

        float widestSwing = 0, widestTwist = 0, widestGap = 0;
        for (int i = 0; i < 180; i++)
        {
            scene.Run(1);
            // The maxima are taken at every step, since the arm swings back and its final pose
            // alone could hide a limit or pivot that gave way on the way.
            widestGap = MathF.Max(widestGap, Vector3.Distance(arm.Transform.TransformPoint(joint.anchor), pivot));
            var up = Vector3.Transform(Vector3.UnitY, arm.Transform.Rotation);
            // Rounding can leave up.Y slightly above 1, where Acos returns NaN and MathF.Max would
            // carry it through to the end, hence the clamp.
            widestSwing = MathF.Max(widestSwing, MathF.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / MathF.PI);
            widestTwist = MathF.Max(widestTwist, MathF.Abs(joint.CurrentTwist));
        }

        Assert.True(widestGap < 0.05f, $"the arm's top drifted {widestGap} from the pivot");
        // it was kicked hard enough to reach the limits, and the limits held (a few degrees of softness)
        Assert.InRange(widestSwing, Swing - 5, Swing + 4);
        Assert.InRange(widestTwist, Twist - 5, Twist + 4);
        // A kinematic body is not moved by the joint, however hard the arm pulls, so the position
        // is compared without a tolerance.
        Assert.Equal(new Vector3(0, 3, 0), anchor.Transform.Position);
    }

    [Fact]
    public void A_joint_goes_when_a_body_leaves_and_comes_back_with_it()
    {
        using var scene = new PhysicsScene();
        var (anchor, arm, joint) = Pendulum(scene);

        anchor.SetActive(false);
        scene.Run(30);
        Assert.False(joint.IsConnected);
        Assert.True(arm.Transform.Position.Y < 1.5f, $"a free arm falls; it is at {arm.Transform.Position}");

        // The arm has fallen by now. Making it kinematic keeps it where the next line puts it, so
        // its anchor point meets the block's centre again when the joint returns.
        arm.GetComponent<Rigidbody>()!.isKinematic = true;
        arm.Transform.Position = new Vector3(0, 2, 0);
        anchor.SetActive(true);
        scene.Run(1);
        Assert.True(joint.IsConnected);
        arm.GetComponent<Rigidbody>()!.isKinematic = false;
        scene.Run(60);
        // A second as a dynamic body would drop the arm well below this height unless the joint
        // carried it again.
        Assert.Equal(2f, arm.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_new_connected_body_takes_effect_at_the_next_step()
    {
        using var scene = new PhysicsScene();
        var (anchor, arm, joint) = Pendulum(scene);

        // pinned to the world instead, the arm stays when its old anchor block moves away
        joint.connectedBody = null;
        // This step has to come before the block moves: the new connection is taken up here, while
        // the arm still hangs from (0, 3, 0). A joint still tied to the block would pull the arm
        // up with it.
        scene.Run(1);
        anchor.Transform.Position = new Vector3(0, 5, 0);
        scene.Run(60);

        Assert.True(joint.IsConnected);
        Assert.Equal(new Vector3(0, 2, 0), arm.Transform.Position, new VectorTolerance(0.02f));
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other()
    {
        using var scene = new PhysicsScene();
        var (anchor, arm, joint) = Pendulum(scene);
        var probe = PhysicsScene.Probe(arm);
        // the arm's top now overlaps the anchor block
        anchor.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 1);

        scene.Run(60);

        Assert.Empty(probe.collisions);
        // The height shows that the overlap is not resolved silently either: a contact between the
        // two would push the arm out of place.
        Assert.Equal(2f, arm.Transform.Position.Y, 2);
    }
}
