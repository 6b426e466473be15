/*
 * Checks that a scene object's local and world poses agree through its parents, in both
 * directions, and that euler angles, rotations and axes follow one convention. Each test calls
 * TestEngine.Create before building any SceneObject, whose constructor takes only a name, then
 * sets poses through Transform and reads them back. Two theories take their numbers from the
 * ParentCases and AxisCases tables. Results go through Near, which compares points, and
 * SameRotation, which compares rotations by what they do to the axes.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// An absolute distance, not a relative one, so it suits the small coordinates used here; a
    /// result exactly this far off already fails.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation: the images of the three axes agree.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = Eps)
    {
        // A quaternion and its negation turn space the same way, so comparing components could
        // reject equal rotations. Comparing where the three axes land avoids that.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), eps);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The expected values hold only if a parent applies scale, then rotation, then translation.
    /// Fourth row: (1, 0, 0) doubles to (2, 0, 0), a 90 degree yaw takes it to (0, 0, -2), and
    /// adding the parent's position gives (10, 0, -2).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> ParentCases => new()
    {
        // parent position, parent euler, parent scale, child local position, child world position
        { V(0, 0, 0), V(0, 0, 0), V(1, 1, 1), V(1, 2, 3), V(1, 2, 3) },
        { V(10, 0, 0), V(0, 0, 0), V(1, 1, 1), V(1, 2, 3), V(11, 2, 3) },
        { V(10, 0, 0), V(0, 90, 0), V(1, 1, 1), V(0, 0, 1), V(11, 0, 0) },
        { V(10, 0, 0), V(0, 90, 0), V(2, 2, 2), V(1, 0, 0), V(10, 0, -2) },
        { V(0, 5, 0), V(90, 0, 0), V(1, 3, 1), V(0, 1, 1), V(0, 4, 3) },
        { V(1, 1, 1), V(0, 0, 0), V(2, 3, 4), V(1, 1, 1), V(3, 4, 5) },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void World_position_follows_a_moved_rotated_and_scaled_parent(Vector3 parentPos, Vector3 parentEuler, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        TestEngine.Create();
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = parentPos;
        parent.Transform.LocalEulerAngles = parentEuler;
        parent.Transform.LocalScale = parentScale;
        var child = new SceneObject("C");
        // With no world pose to keep, the local position set next is measured straight from the
        // parent.
        child.SetParent(parent, keepWorldPose: false);
        child.Transform.LocalPosition = local;

        Near(world, child.Transform.Position);
        Near(world, parent.Transform.TransformPoint(local));
        Near(local, parent.Transform.InverseTransformPoint(world));

        // setting the world position finds the local one
        child.Transform.LocalPosition = Vector3.Zero;
        // The local position was zeroed first, so the value read back can only come from this
        // setter undoing the parent's pose.
        child.Transform.Position = world;
        Near(local, child.Transform.LocalPosition);
    }

    [Fact]
    public void Descendants_follow_when_an_ancestor_moves_after_their_pose_was_read()
    {
        TestEngine.Create();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        b.SetParent(a, false);
        c.SetParent(b, false);
        b.Transform.LocalPosition = V(0, 1, 0);
        c.Transform.LocalPosition = V(0, 0, 1);
        // Both poses are read before anything moves, so a pose remembered from here would show up
        // as stale below.
        Near(V(0, 1, 1), c.Transform.Position);
        Near(V(0, 1, 0), b.Transform.Position);

        a.Transform.Position = V(5, 0, 0);
        Near(V(5, 1, 0), b.Transform.Position); // b read first: c must still be refreshed
        a.Transform.EulerAngles = V(0, 90, 0);
        // The turn takes c's local (0, 0, 1) to (1, 0, 0); with b's (0, 1, 0) and a's (5, 0, 0)
        // that makes (6, 1, 0).
        Near(V(6, 1, 0), c.Transform.Position);
        Near(V(1, 0, 0), c.Transform.Forward);
    }

    /// <summary>
    /// Pins signs and order: positive pitch looks down, and pitch acts before yaw. For (45, 90, 0),
    /// pitch tips forward to (0, -0.707, 0.707), then yaw swings its Z part onto X, giving (0.707,
    /// -0.707, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> AxisCases => new()
    {
        // euler, forward, up
        { V(0, 0, 0), V(0, 0, 1), V(0, 1, 0) },
        { V(0, 90, 0), V(1, 0, 0), V(0, 1, 0) },
        { V(0, -90, 0), V(-1, 0, 0), V(0, 1, 0) },
        { V(0, 180, 0), V(0, 0, -1), V(0, 1, 0) },
        { V(90, 0, 0), V(0, -1, 0), V(0, 0, 1) },
        { V(-90, 0, 0), V(0, 1, 0), V(0, 0, -1) },
        { V(90, 90, 0), V(0, -1, 0), V(1, 0, 0) },
        { V(45, 90, 0), V(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f), 0), V(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0) },
        { V(0, 0, 90), V(0, 0, 1), V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Euler_angles_turn_the_axes_as_the_convention_says(Vector3 euler, Vector3 forward, Vector3 up)
    {
        TestEngine.Create();
        var t = new SceneObject("A").Transform;
        t.EulerAngles = euler;

        Near(forward, t.Forward);
        Near(up, t.Up);
        // The operand order carries the handedness: up (0, 1, 0) crossed with forward (0, 0, 1)
        // gives (1, 0, 0), and swapping them would give its negative.
        Near(Vector3.Cross(up, forward), t.Right);
    }

    /// <summary>
    /// Many rows sit at or near a pitch of 90 or -90, where yaw and roll turn about the same axis
    /// and different angles describe one rotation. That is why the test compares rotations and not
    /// the angles themselves.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 45, 170)]
    [InlineData(60, -120, -45)]
    [InlineData(0, 359.99f, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 20)]
    [InlineData(89.9f, 30, 40)]
    [InlineData(89.5f, -60, 75)]
    [InlineData(-89.8f, 100, -30)]
    [InlineData(88, 200, 10)]
    [InlineData(89.99f, 15, 60)]
    [InlineData(-89.999f, 250, 120)]
    public void Euler_angles_read_back_give_the_same_rotation(float x, float y, float z)
    {
        TestEngine.Create();
        var t = new SceneObject("A").Transform;
        var rotation = EulerMath.FromEuler(x, y, z);
        t.Rotation = rotation;

        var back = t.EulerAngles;

        SameRotation(rotation, EulerMath.FromEuler(back), 2e-4f);
        // Angles must come back wrapped: an input of -30 may not read back negative, and a full
        // 360 is out of range too.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f - 1e-4f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_when_asked_and_the_local_pose_otherwise(bool keepWorldPose)
    {
        TestEngine.Create();
        var parent = new SceneObject("P");
        parent.Transform.Position = V(3, -1, 2);
        parent.Transform.EulerAngles = V(20, 70, -10);
        // The scale is uniform on purpose: under a rotated parent with unequal scales, the child's
        // world shape could be sheared, and no plain scale could keep it.
        parent.Transform.LocalScale = V(2, 2, 2);
        var o = new SceneObject("A");
        o.Transform.Position = V(1, 2, 3);
        o.Transform.EulerAngles = V(0, 45, 0);
        o.Transform.LocalScale = V(4, 4, 4);
        var rotation = o.Transform.Rotation;

        o.Transform.SetParent(parent.Transform, keepWorldPose);

        Assert.Same(parent, o.Parent);
        if (keepWorldPose)
        {
            Near(V(1, 2, 3), o.Transform.Position);
            SameRotation(rotation, o.Transform.Rotation);
            Near(V(4, 4, 4), o.Transform.LossyScale);
        }
        else
        {
            Near(V(1, 2, 3), o.Transform.LocalPosition);
            SameRotation(rotation, o.Transform.LocalRotation);
            Near(V(4, 4, 4), o.Transform.LocalScale);
            // Here the world position does change: the untouched local (1, 2, 3) is now read
            // through the parent's pose.
            Near(parent.Transform.TransformPoint(V(1, 2, 3)), o.Transform.Position);
        }
    }

    [Fact]
    public void Detaching_to_the_root_keeps_the_world_pose()
    {
        var engine = TestEngine.Create();
        var parent = new SceneObject("P");
        parent.Transform.Position = V(5, 0, 0);
        parent.Transform.EulerAngles = V(0, 90, 0);
        parent.Transform.LocalScale = V(2, 2, 2);
        var o = new SceneObject("A");
        o.SetParent(parent, false);
        o.Transform.LocalPosition = V(0, 0, 1);
        var position = o.Transform.Position;
        var rotation = o.Transform.Rotation;

        o.Transform.DetachToRoot();

        Assert.Null(o.Parent);
        Assert.Contains(o, engine.Roots);
        Assert.DoesNotContain(o, parent.Children);
        Near(position, o.Transform.Position);
        // A root has no parent to apply, so local and world must coincide. The position is 2 * (0,
        // 0, 1) turned to (2, 0, 0), plus (5, 0, 0), which is (7, 0, 0).
        Near(position, o.Transform.LocalPosition);
        SameRotation(rotation, o.Transform.Rotation);
        // The parent's scale of 2 has to move into the object's own scale, or it would shrink on
        // detaching.
        Near(V(2, 2, 2), o.Transform.LocalScale);
    }

    [Fact]
    public void Looking_at_a_point_turns_the_forward_axis_towards_it()
    {
        TestEngine.Create();
        var t = new SceneObject("A").Transform;
        t.Position = V(1, 1, 1);
        t.LookAt(V(4, 5, 1));

        // The target less the position is (3, 4, 0), of length 5, so forward should be (0.6, 0.8,
        // 0).
        Near(Vector3.Normalize(V(3, 4, 0)), t.Forward);
        Assert.True(t.Up.Y > 0);
    }

    [Fact]
    public void An_object_cannot_become_the_child_of_its_own_descendant()
    {
        TestEngine.Create();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetParent(a);
        // Accepting this would close a loop in the hierarchy. The next check makes sure the
        // refused call left the existing link in place.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
    }
}
