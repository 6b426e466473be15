/*
 * Moves bodies and colliders into and out of the Jitter2 world as their components change. Queue
 * records a component once, and ProcessQueue later resolves bodies, then colliders, then rebuilds
 * the shapes of each body marked dirty. A collider belongs either to the nearest active Rigidbody
 * at or above it, which holds its shape, or to a static body of its own. Flags such as queued,
 * shapesDirty and inWorld mirror membership of the shared lists, so flag and list must change
 * together.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Dynamics;

namespace Arcburst.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Ids start at 1, so 0 means none given yet, and a component keeps its id when it leaves and
    /// returns. Joints skip the queue: they go into their own list and wait for ResolveJoints.
    /// </summary>
    internal void Queue(Behaviour component, bool rebuild = false)
    {
        switch (component)
        {
            case Rigidbody rb:
                if (rb.id == 0) rb.id = ++nextId;
                if (rb.queued) return;
                rb.queued = true;
                break;
            case Collider c:
                if (c.id == 0) c.id = ++nextId;
                // a rebuild leaves the world and comes back with the new geometry
                if (rebuild) c.rebuildPending = true;
                // Comes after rebuildPending is set, so a rebuild asked for while the collider is
                // already queued is not lost.
                if (c.queued) return;
                c.queued = true;
                break;
            case CharacterJoint j:
                jointsDirty = true;
                if (!j.listed) { j.listed = true; joints.Add(j); }
                return;
            default:
                return;
        }
        queue.Add(component);
    }

    /// <summary>
    /// Several changes to one body before the next rebuild cost a single rebuild, as the flag keeps
    /// it from being listed twice.
    /// </summary>
    private void MarkDirty(Rigidbody rb)
    {
        if (rb.shapesDirty) return;
        rb.shapesDirty = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>Brings queued bodies and colliders into or out of the world and rebuilds changed bodies (joints follow at the step).</summary>
    private void ProcessQueue()
    {
        int rounds = 0;
        while (queue.Count > 0 && rounds++ < 16)
        {
            // Works on a copy because resolving can queue more components, which wait for the next
            // round. Each queued flag is cleared just before its component is resolved, so that it
            // can be queued again. After 16 rounds, whatever is left stays in the queue for the
            // next call.
            batch.Clear();
            batch.AddRange(queue);
            queue.Clear();
            for (int i = 0; i < batch.Count; i++)
                if (batch[i] is Rigidbody rb) { rb.queued = false; ResolveBody(rb); }
            for (int i = 0; i < batch.Count; i++)
                if (batch[i] is Collider c) { c.queued = false; ResolveCollider(c); }
        }
        batch.Clear();
        RebuildDirtyBodies();
    }

    private void ResolveBody(Rigidbody rb)
    {
        bool wanted = rb.IsActiveAndEnabled;
        if (wanted && rb.native == null)
        {
            CreateBody(rb);
            // colliders below it may have belonged to a body further up, or been level geometry
            found.Clear();
            rb.SceneObject.GetComponentsInChildren(found);
            for (int i = 0; i < found.Count; i++) Queue(found[i]);
            found.Clear();
        }
        else if (!wanted && rb.native != null) RemoveBody(rb);
    }

    /// <summary>
    /// The new body has no shapes or settings yet. MarkDirty brings it to RebuildShapes, which
    /// applies the full settings because settingsApplied is false.
    /// </summary>
    private void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        b.Tag = rb;
        rb.native = b;
        rb.tf = rb.Transform;
        rb.settingsApplied = false;
        rb.attached ??= new List<Collider>();
        bodies.Add(rb);
        MarkDirty(rb);
        jointsDirty = true;
    }

    private void RemoveBody(Rigidbody rb)
    {
        // Must run while the native body still exists, before its motion is lost with it.
        rb.KeepMotion();
        world.Remove(rb.native!);
        rb.native = null;
        bodies.Remove(rb);
        writeOrder.Remove(rb);
        var list = rb.attached!;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // The shapes go with the body, so the colliders are unhooked by hand and queued again
            // to find another body or become static. With inWorld false, the later Detach returns
            // at once.
            c.inWorld = false;
            c.body = null;
            c.shape = null;
            colliders.Remove(c);
            Queue(c);
        }
        list.Clear();
        if (rb.shapesDirty) { rb.shapesDirty = false; dirtyBodies.Remove(rb); }
        jointsDirty = true;
    }

    private void ResolveCollider(Collider c)
    {
        bool wanted = c.IsActiveAndEnabled;
        var target = wanted ? FindBody(c) : null;
        // Nothing changes for a collider that is in the world under the same body with no rebuild
        // pending. Any other case is a full detach, followed by an attach if it is still wanted.
        if (c.inWorld && wanted && target == c.body && !c.rebuildPending) return;
        c.rebuildPending = false;
        Detach(c);
        if (!wanted) return;
        // Attach needs the body's attached list, which CreateBody makes sure exists.
        if (target != null && target.native == null) CreateBody(target);
        Attach(c, target);
    }

    /// <summary>The nearest body in the parent chain that is in play, or null.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object, and passes over disabled or inactive bodies to look
        // further up.
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>
    /// Under a body the shape is only made later, in RebuildShapes, since it depends on the centre
    /// of mass of the whole set; a static collider gets its shape now.
    /// </summary>
    private void Attach(Collider c, Rigidbody? rb)
    {
        c.inWorld = true;
        c.body = rb;
        c.triggerSnap = !c.isTrigger; // forces a fresh snapshot
        SnapshotFilterState(c, clearContacts: false);
        InsertById(colliders, c);
        if (rb != null)
        {
            InsertById(rb.attached!, c);
            MarkDirty(rb);
        }
        else CreateStatic(c);
    }

    private void Detach(Collider c)
    {
        if (!c.inWorld) return;
        if (c.body != null)
        {
            c.body.attached?.Remove(c);
            if (c.body.native != null) MarkDirty(c.body);
        }
        else
        {
            // Null when CreateStatic gave up on the transform or the description, though the
            // collider is still listed in statics.
            if (c.staticBody != null) world.Remove(c.staticBody);
            statics.Remove(c);
            c.staticBody = null;
        }
        colliders.Remove(c);
        c.inWorld = false;
        c.body = null;
        c.shape = null;
    }

    /// <summary>
    /// Keeps the list in ascending id order. Putting 7 into 2, 5, 9 steps back past 9 and inserts
    /// at index 2. The search starts at the end because new colliders have the highest ids.
    /// </summary>
    private static void InsertById(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].id > c.id) i--;
        list.Insert(i, c);
    }

    private void CreateStatic(Collider c)
    {
        statics.Add(c);
        c.tf = c.Transform;
        var t = c.Transform;
        var m = t.WorldMatrix;
        // Recorded before the early returns, so that a collider left without a shape still has a
        // matrix for AnyMoved to compare.
        c.RememberGeometry();
        c.syncedMatrix = m;
        c.syncedScale = RowLengths(m);
        if (!PhysicsMath.Finite(m))
        {
            Log.Warning($"{c.GetType().Name} on '{c.SceneObject.Path}': its transform is not finite; left out of the world");
            return;
        }
        var position = m.Translation;
        var rotation = Quaternion.Normalize(t.Rotation);
        c.syncedPosition = position;
        c.syncedRotation = rotation;
        // Takes position and rotation out and leaves the scale: an unrotated object at (5, 0, 0)
        // with scale 2 gives a plain scale of 2. The static body's pose supplies the rest.
        var relative = m * InverseFrame(position, rotation);
        if (!c.Describe(relative, quiet: false, out var desc)) return;
        var shape = ShapeBuilder.Create(desc, Vector3.Zero, c);
        var b = world.CreateRigidBody();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        SetPose(b, position, rotation);
        c.staticBody = b;
        c.shape = shape;
    }

    /// <summary>The inverse of a position-and-rotation frame (no scale): world into the frame.</summary>
    private static Matrix4x4 InverseFrame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    private void RebuildDirtyBodies()
    {
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.shapesDirty = false;
            if (rb.native != null) RebuildShapes(rb);
        }
        dirtyBodies.Clear();
    }

    /// <summary>Remakes a body's shapes around its centre of mass, keeping its motion.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        var b = rb.native!;
        var t = rb.Transform;
        var m = t.WorldMatrix;
        if (!PhysicsMath.Finite(m))
        {
            Log.Warning($"Rigidbody on '{rb.SceneObject.Path}': its transform is not finite; put back at the origin");
            t.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            m = t.WorldMatrix;
        }
        var position = m.Translation;
        var rotation = Quaternion.Normalize(t.Rotation);
        var inverse = InverseFrame(position, rotation);
        var list = rb.attached!;
        descs.Clear();
        described.Clear();
        float volume = 0;
        var weighted = Vector3.Zero;
        // Two passes are needed because each shape is built relative to a centre of mass known
        // only once all are described. A failed collider still adds an entry, which keeps descs
        // and described in line with the attached list.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var cm = c.Transform.WorldMatrix;
            ShapeDesc d = default;
            bool ok = PhysicsMath.Finite(cm) && c.Describe(cm * inverse, quiet: false, out d);
            descs.Add(d);
            described.Add(ok);
            if (!ok) continue;
            volume += d.Volume;
            weighted += d.Center * d.Volume;
        }
        // Weighted by volume: volumes 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With no volume at
        // all, the object's own origin is used.
        var com = volume > 0 ? weighted / volume : Vector3.Zero;
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.RememberGeometry();
            c.shape = null;
            if (!described[i]) continue;
            var shape = ShapeBuilder.Create(descs[i], com, c);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.shape = shape;
        }
        rb.com = com;
        rb.syncedMatrix = m;
        rb.syncedPosition = position;
        rb.syncedRotation = rotation;
        rb.syncedScale = RowLengths(m);
        // FramePosition is given only rb, so the new centre of mass and synced pose are stored on
        // it first.
        SetPose(b, FramePosition(rb), rotation);
        rb.kinematicPosition = FramePosition(rb);
        rb.kinematicRotation = rotation;
        if (rb.settingsApplied) ApplyMass(rb);
        else ApplyBodySettings(rb);
        // the settings may have grown a continuous body's box by its sweep; the new shapes start from their own
        UpdateProxies(b);
        // Tells ResolveJoint that joints on this body are out of date although the native body is
        // the same.
        rb.buildVersion++;
        jointsDirty = true;
    }
}
