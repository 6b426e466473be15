using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>
/// Collision geometry. It belongs to the nearest <see cref="Rigidbody"/> in its object's parent chain;
/// without one it is static level geometry. A trigger reports overlaps and never pushes.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Reports overlaps (to <c>OnTriggerEnter</c>) instead of pushing; read at the next step.</summary>
    public bool isTrigger;

    /// <summary>A disabled collider leaves the world, as an inactive object does.</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    // run-time state owned by the physics world
    [Transient] internal PhysicsWorld? world;
    [Transient] internal int id;
    [Transient] internal bool queued;
    [Transient] internal bool rebuildPending;
    [Transient] internal bool inWorld;
    [Transient] internal Rigidbody? body;
    [Transient] internal RigidBody? staticBody;
    [Transient] internal RigidBodyShape? shape;
    [Transient] internal bool triggerSnap;
    [Transient] internal int layerSnap;
    // what the broad phase's pair filter reads; changed only while the shape is out of the tree (PhysicsWorld.RefreshPairFilters)
    [Transient] internal bool pairTrigger;
    [Transient] internal bool pairStill;
    [Transient] internal Matrix4x4 syncedMatrix;
    [Transient] internal Vector3 syncedPosition;
    [Transient] internal Quaternion syncedRotation;
    [Transient] internal Vector3 syncedScale;
    [Transient] internal bool warnedLayer;
    [Transient] internal Transform? tf;

    /// <summary>The body this collider moves with, or null for level geometry.</summary>
    public Rigidbody? attachedRigidbody => inWorld ? body : PhysicsWorld.FindBody(this);

    /// <summary>The world-space box around the collider as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            JBoundingBox box;
            if (shape?.RigidBody is { } native)
            {
                var ori = native.Orientation;
                var pos = native.Position;
                shape.CalculateBoundingBox(in ori, in pos, out box);
            }
            else
            {
                // not in the world: measure the geometry from the transform alone
                var m = Transform.WorldMatrix;
                if (!PhysicsMath.Finite(m) || !Describe(m, quiet: true, out var desc)) return new Bounds(Transform.Position, Vector3.Zero);
                var temp = ShapeBuilder.Create(desc, Vector3.Zero, this);
                var identity = JQuaternion.Identity;
                var zero = JVector.Zero;
                temp.CalculateBoundingBox(in identity, in zero, out box);
            }
            return Bounds.FromMinMax(PhysicsMath.ToV(box.Min), PhysicsMath.ToV(box.Max));
        }
    }

    /// <summary>Measures the geometry in a frame; false (with a warning unless quiet) when it cannot be built.</summary>
    internal abstract bool Describe(in Matrix4x4 relative, bool quiet, out ShapeDesc desc);

    /// <summary>True when the authored geometry differs from what was last built.</summary>
    internal abstract bool GeometryChanged();

    internal abstract void RememberGeometry();

    internal override bool HasUpdate => false;

    protected internal sealed override void OnCreate() => Register();
    protected internal sealed override void OnEnable() => Register();
    protected internal sealed override void OnDisable() => world?.Queue(this);
    protected internal sealed override void OnDestroy() => world?.Queue(this);

    private void Register()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        world ??= PhysicsWorld.Of(engine);
        world.Queue(this);
    }

    /// <summary>Validates a size value, warning and clamping when it is not a positive finite number.</summary>
    internal float Positive(float value, string what, bool quiet)
    {
        if (value >= PhysicsWorld.MinSize && float.IsFinite(value)) return value;
        if (!quiet) Log.Warning($"{GetType().Name} on '{SceneObject.Path}': {what} {value} is not a positive size; clamped to {PhysicsWorld.MinSize}");
        return PhysicsWorld.MinSize;
    }

    internal Vector3 Point(Vector3 value, string what, bool quiet)
    {
        if (PhysicsMath.Finite(value)) return value;
        if (!quiet) Log.Warning($"{GetType().Name} on '{SceneObject.Path}': {what} {value} is not finite; using (0, 0, 0)");
        return Vector3.Zero;
    }

    internal void WarnDegenerate(bool quiet)
    {
        if (!quiet) Log.Warning($"{GetType().Name} on '{SceneObject.Path}': its scale is zero; the collider is left out of the world");
    }
}
