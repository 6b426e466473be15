using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Runs the fixed steps that <paramref name="gameDt"/> seconds of game time add up to (at most <see cref="MaxStepsPerFrame"/>).</summary>
    public void Advance(float gameDt)
    {
        if (!(gameDt > 0)) return;
        accumulated += gameDt / (double)FixedTimeStep;
        // a frame a hair shorter than the step still takes it, so steady frames never skip one
        int steps = (int)Math.Floor(accumulated + 1e-3);
        accumulated = Math.Max(0, accumulated - steps);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulated = 0;
        }
        for (int i = 0; i < steps; i++) Step();
    }

    /// <summary>One fixed step with everything around it: sync in, simulate, write back, contact hooks.</summary>
    public void Step()
    {
        float dt = FixedTimeStep;
        ProcessQueue();
        ApplySettings();
        ProcessQueue();
        PullTransforms(forStep: true);
        // joints take their rest pose from the bodies, so only once those match their transforms
        if (jointsDirty) ResolveJoints();
        PrepareKinematics(dt);
        RefreshPairFilters();
        contacts.BeginStep(dt);
        world.Step(dt, false);
        StepCount++;
        // poses first: the hooks then see where the bodies are, and what they move is picked up next step
        WriteBack();
        contacts.EndStep();
        contacts.Deliver();
    }

    /// <summary>
    /// The broad phase keeps a pair of shapes only if it could ever make a contact: not two triggers, not
    /// two bodies that are both static or kinematic (Jitter2 skips those pairs at every step anyway, and a
    /// character's limbs are a dozen kinematic triggers overlapping each other). Also Jitter2's own rule,
    /// two shapes of one body never pair. It reads each collider's pair flags, which only change while the
    /// shape is out of the tree, so the pairs a shape entered with are the ones it leaves with.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody == sb.RigidBody) return false;
        if (a is not IColliderShape ca || b is not IColliderShape cb) return true;
        var x = ca.Owner;
        var y = cb.Owner;
        return !(x.pairTrigger && y.pairTrigger) && !(x.pairStill && y.pairStill);
    }

    /// <summary>Takes out and puts back the shapes whose trigger flag or motion changed, so their pairs follow the filter.</summary>
    private void RefreshPairFilters()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var shape = c.shape;
            var native = shape?.RigidBody;
            if (shape == null || native == null) continue;
            bool trigger = c.triggerSnap;
            bool still = native.MotionType != MotionType.Dynamic;
            if (trigger == c.pairTrigger && still == c.pairStill) continue;
            bool active = tree.IsActive(shape);
            tree.RemoveProxy(shape);
            c.pairTrigger = trigger;
            c.pairStill = still;
            tree.AddProxy(shape, active);
        }
    }

    private void ApplySettings()
    {
        for (int i = 0; i < bodies.Count; i++) ApplyBodySettings(bodies[i]);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            SnapshotFilterState(c, clearContacts: true);
            if (c.GeometryChanged())
            {
                if (c.body != null) MarkDirty(c.body);
                else Queue(c, rebuild: true);
            }
            // re-parenting can move a collider to another body without any activation change
            if (FindBody(c) != c.body) Queue(c);
        }
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].socket != null && joints[i].connectedBody != joints[i].builtConnected) jointsDirty = true;
        RebuildDirtyBodies();
    }

    private void ApplyBodySettings(Rigidbody rb)
    {
        var b = rb.native!;
        bool first = !rb.settingsApplied;
        rb.settingsApplied = true;
        if (first || rb.isKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.isKinematic;
            if (rb.isKinematic)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.kinematicPosition = PhysicsMath.ToV(b.Position);
                rb.kinematicRotation = PhysicsMath.ToQ(b.Orientation);
            }
            else
            {
                b.MotionType = MotionType.Dynamic;
                if (first)
                {
                    b.Velocity = PhysicsMath.ToJ(rb.StoredVelocity);
                    b.AngularVelocity = PhysicsMath.ToJ(rb.StoredAngularVelocity);
                }
                b.SetActivationState(true);
            }
            if (!first) b.ClearContactCache();
        }
        if (first || rb.useGravity != rb.appliedGravity)
        {
            rb.appliedGravity = rb.useGravity;
            b.AffectedByGravity = rb.useGravity;
        }
        bool continuous = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        if (first || continuous != rb.appliedContinuous)
        {
            rb.appliedContinuous = continuous;
            b.EnableCcd = continuous;
        }
        if (first || !rb.mass.Equals(rb.appliedMass))
        {
            rb.appliedMass = rb.mass;
            ApplyMass(rb);
        }
        if (first || !rb.drag.Equals(rb.appliedDrag) || !rb.angularDrag.Equals(rb.appliedAngularDrag))
        {
            rb.appliedDrag = rb.drag;
            rb.appliedAngularDrag = rb.angularDrag;
            b.Damping = (Damping(rb, rb.drag, "drag"), Damping(rb, rb.angularDrag, "angular drag"));
        }
        // a new native body starts at no bounce, so a body that never bounces is left as it comes
        if (first ? rb.bounciness != 0f : !rb.bounciness.Equals(rb.appliedBounciness))
        {
            rb.appliedBounciness = rb.bounciness;
            b.Restitution = float.IsFinite(rb.bounciness) ? Math.Clamp(rb.bounciness, 0f, 1f) : 0f;
        }
    }

    private float Damping(Rigidbody rb, float perSecond, string what)
    {
        if (!(perSecond >= 0) || !float.IsFinite(perSecond))
        {
            Log.Warning($"Rigidbody on '{rb.SceneObject.Path}': {what} {perSecond} is not a positive number; using 0");
            return 0;
        }
        float k = perSecond * FixedTimeStep;
        return k / (1 + k);
    }

    private static void ApplyMass(Rigidbody rb)
    {
        var b = rb.native!;
        float m = rb.mass;
        if (!(m > 0) || !float.IsFinite(m))
        {
            Log.Warning($"Rigidbody on '{rb.SceneObject.Path}': mass {m} is not positive; using 1");
        }
        m = ValidMass(m);
        if (b.Shapes.Count > 0) b.SetMassInertia(m);
        else
        {
            // no collider: a half-unit ball's inertia keeps it turnable
            var inertia = JSymmetricMatrix.Identity * (0.1f * m);
            b.SetMassInertia(in inertia, m, false);
        }
    }

    private static void SnapshotFilterState(Collider c, bool clearContacts)
    {
        int layer = c.SceneObject.Layer;
        if ((uint)layer >= LayerTable.Count)
        {
            if (!c.warnedLayer) Log.Warning($"{c.GetType().Name} on '{c.SceneObject.Path}': layer {layer} is not 0 to {LayerTable.Count - 1}; treated as 0");
            c.warnedLayer = true;
            layer = 0;
        }
        bool trigger = c.isTrigger;
        if (trigger == c.triggerSnap && layer == c.layerSnap) return;
        c.triggerSnap = trigger;
        c.layerSnap = layer;
        if (!clearContacts) return;
        // old contacts were made under the old rules
        var native = c.body?.native ?? c.staticBody;
        if (native == null) return;
        native.ClearContactCache();
        if (native.MotionType != MotionType.Static) native.SetActivationState(true);
    }

    /// <summary>Reads the transforms that moved since they were last synced: teleports and kinematic targets.</summary>
    private void PullTransforms(bool forStep, int queryMask = ~0)
    {
        if (forStep) unsyncedLayers = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.tf!;
            var m = t.WorldMatrix;
            if (m == rb.syncedMatrix) continue;
            if (!forStep && rb.appliedKinematic)
            {
                int layers = LayersOf(rb);
                if ((layers & queryMask) == 0)
                {
                    unsyncedLayers |= layers;
                    continue;
                }
            }
            if (!PhysicsMath.Finite(m))
            {
                Log.Warning($"Rigidbody on '{rb.SceneObject.Path}': its transform became non-finite; put back where the simulation has it");
                t.SetPositionAndRotation(rb.syncedPosition, rb.syncedRotation);
                rb.syncedMatrix = t.WorldMatrix;
                continue;
            }
            var scale = RowLengths(m);
            if (!NearlyEqual(scale, rb.syncedScale))
            {
                MarkDirty(rb);
                continue;
            }
            rb.syncedMatrix = m;
            rb.syncedPosition = m.Translation;
            rb.syncedRotation = Quaternion.Normalize(t.Rotation);
            var b = rb.native!;
            if (forStep && rb.appliedKinematic)
            {
                // the step starts it from last step's pose (PrepareKinematics): only its data takes this one, for joints made before then
                ref var data = ref b.Data;
                data.Position = PhysicsMath.ToJ(FramePosition(rb));
                data.Orientation = PhysicsMath.ToJ(rb.syncedRotation);
                continue;
            }
            SetPose(b, FramePosition(rb), rb.syncedRotation);
            if (!rb.appliedKinematic) b.SetActivationState(true);
            // the pose write grew a continuous body's box by its sweep over the coming step; a query wants the shape's own
            if (!forStep && b.EnableCcd) UpdateProxies(b);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.tf!;
            var m = t.WorldMatrix;
            if (m == c.syncedMatrix) continue;
            var b = c.staticBody;
            if (b == null)
            {
                // geometry that could not be built: a new pose may make it buildable
                c.syncedMatrix = m;
                Queue(c, rebuild: true);
                continue;
            }
            if (!PhysicsMath.Finite(m))
            {
                Log.Warning($"{c.GetType().Name} on '{c.SceneObject.Path}': its transform became non-finite; put back");
                t.SetPositionAndRotation(c.syncedPosition, c.syncedRotation);
                c.syncedMatrix = t.WorldMatrix;
                continue;
            }
            if (!NearlyEqual(RowLengths(m), c.syncedScale))
            {
                Queue(c, rebuild: true);
                continue;
            }
            c.syncedMatrix = m;
            c.syncedPosition = m.Translation;
            c.syncedRotation = Quaternion.Normalize(t.Rotation);
            SetPose(b, c.syncedPosition, c.syncedRotation);
            // bodies resting on moved geometry must wake up
            var touching = b.Connections;
            for (int k = 0; k < touching.Count; k++) touching[k].SetActivationState(true);
        }
        if (dirtyBodies.Count > 0 || queue.Count > 0) ProcessQueue();
    }

    private void UpdateProxies(RigidBody b)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.Update(shapes[i]);
    }

    /// <summary>
    /// Puts a body at a pose. Each of Jitter2's pose setters re-inserts every shape of the body in the broad
    /// phase (and clears its contact cache, wakes it, refreshes its world inertia): the position goes into the
    /// body's data and only the orientation setter does that work, once, on the finished pose.
    /// </summary>
    private static void SetPose(RigidBody b, Vector3 position, Quaternion rotation)
    {
        b.Data.Position = PhysicsMath.ToJ(position);
        b.Orientation = PhysicsMath.ToJ(rotation);
    }

    /// <summary>Kinematic bodies glide from last step's pose to their transform's over this step, so they push.</summary>
    private void PrepareKinematics(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.appliedKinematic) continue;
            var b = rb.native!;
            var target = FramePosition(rb);
            var targetRotation = rb.syncedRotation;
            var delta = target - rb.kinematicPosition;
            if (delta.LengthSquared() > KinematicJump * KinematicJump)
            {
                SetPose(b, target, targetRotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else
            {
                if (b.EnableCcd) SetPose(b, rb.kinematicPosition, rb.kinematicRotation);
                else GlideStart(b, rb.kinematicPosition, rb.kinematicRotation);
                var v = delta / dt;
                var w = PhysicsMath.AngularVelocity(rb.kinematicRotation, targetRotation, dt);
                b.Velocity = PhysicsMath.ToJ(v);
                b.AngularVelocity = PhysicsMath.ToJ(w);
                if ((v.LengthSquared() > 0 || w.LengthSquared() > 0) && !b.IsActive) b.SetActivationState(true);
            }
            rb.kinematicPosition = target;
            rb.kinematicRotation = targetRotation;
        }
    }

    /// <summary>
    /// Puts a kinematic body back at the pose its last glide ended on, a rounding error from where the step
    /// left it. Everything the pose setter does but the re-insert: the shapes' boxes are refreshed in place
    /// and the step's broad-phase pass re-sorts a shape only once it leaves its margin. A character's limbs
    /// glide every step, so this is most of what idle motion costs the physics.
    /// </summary>
    private static void GlideStart(RigidBody b, Vector3 position, Quaternion rotation)
    {
        ref var data = ref b.Data;
        data.Position = PhysicsMath.ToJ(position);
        data.Orientation = PhysicsMath.ToJ(rotation);
        b.ClearContactCache();
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox();
        b.SetActivationState(true);
    }

    private void WriteBack()
    {
        SortWriteOrder();
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            if (rb.appliedKinematic) continue;
            var b = rb.native!;
            var t = rb.Transform;
            var p = b.Position;
            var q = b.Orientation;
            if (!PhysicsMath.Finite(p) || !PhysicsMath.Finite(q) || !PhysicsMath.Finite(b.Velocity) || !PhysicsMath.Finite(b.AngularVelocity))
            {
                Log.Warning($"Rigidbody on '{rb.SceneObject.Path}': the simulation gave it a non-finite pose; reset to its last good pose at rest");
                SetPose(b, FramePosition(rb), rb.syncedRotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                continue;
            }
            // a sleeping body is left alone unless a moving parent dragged its transform away
            if (!b.IsActive && t.WorldMatrix == rb.syncedMatrix) continue;
            var rotation = Quaternion.Normalize(PhysicsMath.ToQ(q));
            var position = PhysicsMath.ToV(p) - Vector3.Transform(rb.com, rotation);
            t.SetPositionAndRotation(position, rotation);
            rb.syncedMatrix = t.WorldMatrix;
            rb.syncedPosition = position;
            rb.syncedRotation = rotation;
        }
    }

    /// <summary>Parents before children, so writing a child's world pose is not undone by its parent's.</summary>
    private void SortWriteOrder()
    {
        if (writeOrder.Count != bodies.Count)
        {
            writeOrder.Clear();
            writeOrder.AddRange(bodies);
        }
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            int d = 0;
            for (var o = rb.SceneObject.Parent; o != null; o = o.Parent) d++;
            rb.depth = d;
        }
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var item = writeOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(item, writeOrder[j]))
            {
                writeOrder[j + 1] = writeOrder[j];
                j--;
            }
            writeOrder[j + 1] = item;
        }
    }

    private static bool Before(Rigidbody a, Rigidbody b) => a.depth != b.depth ? a.depth < b.depth : a.id < b.id;

    private static Vector3 FramePosition(Rigidbody rb) => rb.syncedPosition + Vector3.Transform(rb.com, rb.syncedRotation);

    private static Vector3 RowLengths(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    private static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * MathF.Max(1f, a.LengthSquared());
}
