using System.Numerics;
using System.Runtime.InteropServices;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world stepped at the project's fixed time step from the frame's
/// game time. Before each step kinematic bodies and moved level geometry follow their transforms; after it
/// dynamic bodies' poses go back to their transforms and the new contacts call their hooks. Queries read
/// the poses as they stand when asked.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    public const int MaxStepsPerFrame = 8;
    /// <summary>Smallest collider size; smaller (or bad) sizes are clamped to it with a warning.</summary>
    public const float MinSize = 0.001f;
    /// <summary>A kinematic body asked to move further than this in one step jumps instead of pushing through.</summary>
    private const float KinematicJump = 2f;

    // the world last asked for on this thread: most lookups ask for the same one again
    [ThreadStatic] private static PhysicsWorld? last;
    private static readonly List<(WeakReference<Engine> Engine, World World)> natives = new();

    private readonly Engine engine;
    private readonly World world;
    private readonly DynamicTree tree;
    private readonly ContactTracker contacts;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Rigidbody> writeOrder = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> statics = new();
    private readonly List<CharacterJoint> joints = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Behaviour> queue = new();
    private readonly List<Behaviour> batch = new();
    private readonly List<Collider> found = new();
    private readonly List<ShapeDesc> descs = new();
    private readonly List<bool> described = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;
    private double accumulated;
    private int nextId;
    private bool jointsDirty;
    private bool warnedRay;

    /// <summary>Seconds of game time per step (the project's fixed time step).</summary>
    public float FixedTimeStep { get; }
    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }
    public Engine Engine => engine;
    /// <summary>The underlying Jitter2 world, for diagnostics and benchmarks; the platform owns its bodies.</summary>
    public World Native => world;
    /// <summary>Bodies in the world, counting this frame's changes.</summary>
    public int BodyCount { get { ProcessQueue(); return bodies.Count; } }
    /// <summary>Colliders in the world, counting this frame's changes.</summary>
    public int ColliderCount { get { ProcessQueue(); return colliders.Count; } }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(world.Gravity);
        set
        {
            if (!PhysicsMath.Finite(value)) { Log.Warning($"gravity {value} is not finite; ignored"); return; }
            world.Gravity = PhysicsMath.ToJ(value);
        }
    }

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        var project = (engine.Content as ContentLibrary)?.Project;
        FixedTimeStep = project != null && project.FixedTimeStep > 0 ? project.FixedTimeStep : 1f / 60f;
        ReclaimWorldsOfGoneEngines();
        // deterministic solving, and every step is run on the calling thread
        world = new World { SolveMode = SolveMode.Deterministic };
        world.Gravity = PhysicsMath.ToJ(project?.Gravity ?? new Vector3(0, -9.81f, 0));
        tree = world.DynamicTree;
        contacts = new ContactTracker(engine);
        world.BroadPhaseFilter = contacts;
        world.NarrowPhaseFilter = contacts;
        rayPre = RayPre;
        rayPost = RayPost;
        lock (natives) natives.Add((new WeakReference<Engine>(engine), world));
        engine.AddPhaseHook(FramePhase.Physics, Advance);
    }

    /// <summary>The physics of an engine, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = last;
        if (w != null && w.engine == engine) return w;
        w = engine.GetService(static e => new PhysicsWorld(e));
        last = w;
        return w;
    }

    private bool disposed;

    /// <summary>Frees the Jitter2 world at once; the engine does this when it is disposed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.RemovePhaseHook(FramePhase.Physics, Advance);
        if (last == this) last = null;
        lock (natives)
        {
            for (int i = natives.Count - 1; i >= 0; i--)
                if (ReferenceEquals(natives[i].World, world)) natives.RemoveAt(i);
        }
        world.Dispose();
    }

    /// <summary>A Jitter2 world holds unmanaged memory; free the ones whose engine nobody holds any more.</summary>
    private static void ReclaimWorldsOfGoneEngines()
    {
        lock (natives)
        {
            for (int i = natives.Count - 1; i >= 0; i--)
            {
                if (natives[i].Engine.TryGetTarget(out _)) continue;
                natives[i].World.Dispose();
                natives.RemoveAt(i);
            }
        }
    }

    internal static float ValidMass(float mass) => mass > 0 && float.IsFinite(mass) ? MathF.Max(mass, 1e-4f) : 1f;

    // ------------------------------------------------------------------ stepping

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
        contacts.BeginStep(dt);
        world.Step(dt, false);
        StepCount++;
        // poses first: the hooks then see where the bodies are, and what they move is picked up next step
        WriteBack();
        contacts.EndStep();
        contacts.Deliver();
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

    private void ApplyMass(Rigidbody rb)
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

    private void SnapshotFilterState(Collider c, bool clearContacts)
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
    private void PullTransforms(bool forStep)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.tf!;
            var m = t.WorldMatrix;
            if (m == rb.syncedMatrix) continue;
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
            b.Position = PhysicsMath.ToJ(FramePosition(rb));
            b.Orientation = PhysicsMath.ToJ(rb.syncedRotation);
            if (!rb.appliedKinematic) b.SetActivationState(true);
            if (!forStep) UpdateProxies(b);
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
            b.Position = PhysicsMath.ToJ(c.syncedPosition);
            b.Orientation = PhysicsMath.ToJ(c.syncedRotation);
            // bodies resting on moved geometry must wake up
            var touching = b.Connections;
            for (int k = 0; k < touching.Count; k++) touching[k].SetActivationState(true);
            UpdateProxies(b);
        }
        if (dirtyBodies.Count > 0 || queue.Count > 0) ProcessQueue();
    }

    private void UpdateProxies(RigidBody b)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) tree.Update(shapes[i]);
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
                b.Position = PhysicsMath.ToJ(target);
                b.Orientation = PhysicsMath.ToJ(targetRotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            else
            {
                b.Position = PhysicsMath.ToJ(rb.kinematicPosition);
                b.Orientation = PhysicsMath.ToJ(rb.kinematicRotation);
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
                b.Position = PhysicsMath.ToJ(FramePosition(rb));
                b.Orientation = PhysicsMath.ToJ(rb.syncedRotation);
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

    // ------------------------------------------------------------------ membership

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
        rb.KeepMotion();
        world.Remove(rb.native!);
        rb.native = null;
        bodies.Remove(rb);
        writeOrder.Remove(rb);
        var list = rb.attached!;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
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
        if (c.inWorld && wanted && target == c.body && !c.rebuildPending) return;
        c.rebuildPending = false;
        Detach(c);
        if (!wanted) return;
        if (target != null && target.native == null) CreateBody(target);
        Attach(c, target);
    }

    /// <summary>The nearest body in the parent chain that is in play, or null.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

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
            if (c.staticBody != null) world.Remove(c.staticBody);
            statics.Remove(c);
            c.staticBody = null;
        }
        colliders.Remove(c);
        c.inWorld = false;
        c.body = null;
        c.shape = null;
    }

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
        var relative = m * InverseFrame(position, rotation);
        if (!c.Describe(relative, quiet: false, out var desc)) return;
        var shape = ShapeBuilder.Create(desc, Vector3.Zero, c);
        var b = world.CreateRigidBody();
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.MotionType = MotionType.Static;
        b.Position = PhysicsMath.ToJ(position);
        b.Orientation = PhysicsMath.ToJ(rotation);
        UpdateProxies(b);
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
        b.Position = PhysicsMath.ToJ(FramePosition(rb));
        b.Orientation = PhysicsMath.ToJ(rotation);
        rb.kinematicPosition = FramePosition(rb);
        rb.kinematicRotation = rotation;
        if (rb.settingsApplied) ApplyMass(rb);
        else ApplyBodySettings(rb);
        UpdateProxies(b);
        rb.buildVersion++;
        jointsDirty = true;
    }

    // ------------------------------------------------------------------ joints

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
        if (wanted && other == own)
        {
            if (!j.warnedSelf) Log.Warning($"CharacterJoint on '{j.SceneObject.Path}' is connected to its own body; a joint needs two bodies, so it is ignored");
            j.warnedSelf = true;
            wanted = false;
        }
        if (wanted && (own!.native == null || (other != null && (!other.IsAlive || other.native == null)))) wanted = false;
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
        if (!(swing >= 0 && swing <= 180))
        {
            float clamped = float.IsFinite(swing) ? Math.Clamp(swing, 0, 180) : 45f;
            Log.Warning($"CharacterJoint on '{j.SceneObject.Path}': swing limit {swing} is not 0 to 180 degrees; using {clamped}");
            swing = clamped;
        }
        float low = j.twistLimit.X, high = j.twistLimit.Y;
        if (!float.IsFinite(low) || !float.IsFinite(high) || low > high || low < -180 || high > 180)
        {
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
        j.twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(low, high));
        j.builtOwn = own;
        j.builtConnected = other;
        j.builtNativeOwn = b2;
        j.builtNativeConnected = other?.native;
        j.builtVersionOwn = own.buildVersion;
        j.builtVersionConnected = other?.buildVersion ?? 0;
        if (!j.enableCollision && other != null)
        {
            (own.ignored ??= new List<Rigidbody>()).Add(other);
            (other.ignored ??= new List<Rigidbody>()).Add(own);
            j.ignoring = true;
        }
    }

    private void RemoveJoint(CharacterJoint j)
    {
        if (j.socket != null && j.socket.IsValid) world.Remove(j.socket);
        if (j.cone != null && j.cone.IsValid) world.Remove(j.cone);
        if (j.twist != null && j.twist.IsValid) world.Remove(j.twist);
        j.socket = null;
        j.cone = null;
        j.twist = null;
        if (j.ignoring)
        {
            j.builtOwn?.ignored?.Remove(j.builtConnected!);
            j.builtConnected?.ignored?.Remove(j.builtOwn!);
            j.ignoring = false;
        }
        j.builtOwn = null;
        j.builtConnected = null;
        j.builtNativeOwn = null;
        j.builtNativeConnected = null;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>Brings the world up to date with this frame's changes before a query.</summary>
    private void SyncForQuery()
    {
        if (queue.Count > 0 || dirtyBodies.Count > 0) ProcessQueue();
        // a fan of rays in one frame pays for the scan once
        if (engine.TransformChanges == checkedChanges) return;
        if (AnyMoved()) PullTransforms(forStep: false);
        checkedChanges = engine.TransformChanges;
    }

    private long checkedChanges = -1;

    /// <summary>The cheap check run before every query: has any tracked transform changed since it was synced?</summary>
    private bool AnyMoved()
    {
        foreach (var rb in CollectionsMarshal.AsSpan(bodies))
            if (rb.tf!.WorldMatrix != rb.syncedMatrix) return true;
        foreach (var c in CollectionsMarshal.AsSpan(statics))
            if (c.tf!.WorldMatrix != c.syncedMatrix) return true;
        return false;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/> (which may be infinite) whose
    /// object's layer is in <paramref name="layerMask"/>; triggers count. A collider that contains the ray's
    /// origin is not struck, so a ray cast from inside an object sees past it. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PhysicsMath.Finite(origin) || !PhysicsMath.Finite(direction) || float.IsNaN(maxDistance))
        {
            if (!warnedRay) Log.Warning($"ray cast from {origin} along {direction} up to {maxDistance} is not finite; it hits nothing (warned once)");
            warnedRay = true;
            return false;
        }
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || layerMask == 0) return false;
        SyncForQuery();
        var dir = direction / length;
        queryMask = layerMask;
        bool struck = tree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), maxDistance, rayPre, rayPost,
            out var proxy, out var normal, out float lambda);
        if (!struck || proxy is not IColliderShape owned) return false;
        hit = new RaycastHit(owned.Owner, origin + dir * lambda, PhysicsMath.ToV(normal), lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape owned) return false;
        int layer = owned.Owner.SceneObject.Layer;
        return (uint)layer < 32u && (queryMask & (1 << layer)) != 0;
    }

    // a hit at 0 means the origin is inside that shape
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    /// <summary>Every collider touching the sphere whose object's layer is in the mask, triggers included, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask)
    {
        var results = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like <see cref="OverlapSphere(Vector3, float, int)"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        if (!PhysicsMath.Finite(centre) || !(radius >= 0) || !float.IsFinite(radius))
        {
            Log.Warning($"sphere overlap at {centre} with radius {radius} is not valid; it finds nothing");
            return 0;
        }
        if (layerMask == 0) return 0;
        SyncForQuery();
        var c = PhysicsMath.ToJ(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        tree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            int layer = collider.SceneObject.Layer;
            if ((uint)layer >= 32u || (layerMask & (1 << layer)) == 0) continue;
            var b = shape.RigidBody;
            if (b == null) continue;
            var orientation = b.Orientation;
            var position = b.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position)) results.Add(collider);
        }
        candidates.Clear();
        // the tree's order depends on its history; creation order does not
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].id > item.id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = item;
        }
        return results.Count;
    }

    /// <summary>Colliders currently in the world, in creation order (for tests and tools).</summary>
    internal IReadOnlyList<Collider> Colliders { get { ProcessQueue(); return colliders; } }
}
