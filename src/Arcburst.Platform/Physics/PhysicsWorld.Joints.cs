/*
 * Turns CharacterJoint components into Jitter2 constraints and keeps them in step with the bodies
 * they link. ResolveJoints walks the joints list that Queue fills, and ResolveJoint decides
 * whether each joint can hold at present. A build that is still current is left alone; otherwise
 * RemoveJoint tears it down and CreateJoint makes it again. The built fields on the joint record
 * what it was made from, and both the currency test and the teardown rely on them.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Dynamics.Constraints;

namespace Arcburst.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Goes backwards so that RemoveAt does not shift entries still to be visited. A dead joint
    /// leaves the list once its socket is gone; a disabled one stays listed.
    /// </summary>
    private void ResolveJoints()
    {
        jointsDirty = false;
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            ResolveJoint(j);
            if (!j.IsAlive && j.socket == null)
            {
                j.listed = false;
                joints.RemoveAt(i);
            }
        }
    }

    private void ResolveJoint(CharacterJoint j)
    {
        Rigidbody? own = null;
        var other = j.connectedBody;
        bool wanted = j.IsActiveAndEnabled;
        if (wanted)
        {
            own = j.SceneObject.GetComponent<Rigidbody>();
            if (own == null)
            {
                if (!j.warnedNoBody) Log.Warning($"CharacterJoint on '{j.SceneObject.Path}' needs a Rigidbody on its own object; it holds nothing");
                j.warnedNoBody = true;
                wanted = false;
            }
        }
        // A null connectedBody passes this test because own is not null here; it ties the joint to
        // the world instead of a second body.
        if (wanted && other == own)
        {
            if (!j.warnedSelf) Log.Warning($"CharacterJoint on '{j.SceneObject.Path}' is connected to its own body; a joint needs two bodies, so it is ignored");
            j.warnedSelf = true;
            wanted = false;
        }
        // A body without a native only postpones the joint: CreateBody sets jointsDirty, so the
        // joint is tried again later.
        if (wanted && (own!.native == null || (other != null && (!other.IsAlive || other.native == null)))) wanted = false;
        // The build versions are compared as well as the natives because RebuildShapes keeps the
        // same native body but can move its centre of mass, which leaves a constraint made earlier
        // out of place.
        if (wanted && j.socket != null && j.socket.IsValid && j.builtOwn == own && j.builtConnected == other
            && j.builtNativeOwn == own!.native && j.builtVersionOwn == own.buildVersion
            && (other == null || (j.builtNativeConnected == other.native && j.builtVersionConnected == other.buildVersion)))
            return;
        RemoveJoint(j);
        if (wanted) CreateJoint(j, own!, other);
    }

    private void CreateJoint(CharacterJoint j, Rigidbody own, Rigidbody? other)
    {
        var t = j.Transform;
        var anchor = j.anchor;
        if (!PhysicsMath.Finite(anchor))
        {
            Log.Warning($"CharacterJoint on '{j.SceneObject.Path}': anchor {anchor} is not finite; using (0, 0, 0)");
            anchor = Vector3.Zero;
        }
        var axis = j.axis;
        if (!PhysicsMath.Finite(axis) || axis.LengthSquared() < 1e-12f)
        {
            Log.Warning($"CharacterJoint on '{j.SceneObject.Path}': axis {axis} is not a direction; using (0, 1, 0)");
            axis = Vector3.UnitY;
        }
        float swing = j.swingLimit;
        // The negated range also catches NaN, which fails both comparisons. 200 becomes 180 and
        // -10 becomes 0, while NaN or an infinity becomes 45.
        if (!(swing >= 0 && swing <= 180))
        {
            float clamped = float.IsFinite(swing) ? Math.Clamp(swing, 0, 180) : 45f;
            Log.Warning($"CharacterJoint on '{j.SceneObject.Path}': swing limit {swing} is not 0 to 180 degrees; using {clamped}");
            swing = clamped;
        }
        float low = j.twistLimit.X, high = j.twistLimit.Y;
        if (!float.IsFinite(low) || !float.IsFinite(high) || low > high || low < -180 || high > 180)
        {
            // For (200, -30), clamping gives 180 and -30, which are then swapped to (-30, 180). An
            // end that is not finite becomes 0.
            float a = float.IsFinite(low) ? Math.Clamp(low, -180, 180) : 0, c = float.IsFinite(high) ? Math.Clamp(high, -180, 180) : 0;
            (low, high) = a <= c ? (a, c) : (c, a);
            Log.Warning($"CharacterJoint on '{j.SceneObject.Path}': twist limit {j.twistLimit} is not an ordered pair within ±180 degrees; using ({low}, {high})");
        }
        var b1 = other?.native ?? world.NullBody;
        var b2 = own.native!;
        var worldAnchor = PhysicsMath.ToJ(t.TransformPoint(anchor));
        var worldAxis = PhysicsMath.ToJ(Vector3.Normalize(t.TransformDirection(axis)));
        j.socket = world.CreateConstraint<BallSocket>(b1, b2);
        j.socket.Initialize(worldAnchor);
        j.cone = world.CreateConstraint<ConeLimit>(b1, b2);
        j.cone.Initialize(worldAxis, AngularLimit.FromDegree(0, swing));
        j.twist = world.CreateConstraint<TwistAngle>(b1, b2);
        // Both bodies get the same world axis, so the pose at the moment of building counts as
        // zero twist.
        j.twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(low, high));
        j.builtOwn = own;
        j.builtConnected = other;
        j.builtNativeOwn = b2;
        j.builtNativeConnected = other?.native;
        j.builtVersionOwn = own.buildVersion;
        j.builtVersionConnected = other?.buildVersion ?? 0;
        // Each joint adds its own entry, so two joints between the same pair leave two, and the
        // pair stays in the lists until both joints are removed.
        if (!j.enableCollision && other != null)
        {
            (own.ignored ??= new List<Rigidbody>()).Add(other);
            (other.ignored ??= new List<Rigidbody>()).Add(own);
            j.ignoring = true;
        }
    }

    private void RemoveJoint(CharacterJoint j)
    {
        // Removing a body from the Jitter2 world takes its constraints along, so a handle may
        // already be invalid here.
        if (j.socket != null && j.socket.IsValid) world.Remove(j.socket);
        if (j.cone != null && j.cone.IsValid) world.Remove(j.cone);
        if (j.twist != null && j.twist.IsValid) world.Remove(j.twist);
        j.socket = null;
        j.cone = null;
        j.twist = null;
        if (j.ignoring)
        {
            // Uses the bodies recorded at build time, since connectedBody may have changed since.
            // They must be read before being cleared below.
            j.builtOwn?.ignored?.Remove(j.builtConnected!);
            j.builtConnected?.ignored?.Remove(j.builtOwn!);
            j.ignoring = false;
        }
        j.builtOwn = null;
        j.builtConnected = null;
        j.builtNativeOwn = null;
        j.builtNativeConnected = null;
    }
}
