using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Dynamics;

namespace Arcburst.Platform.Physics;

/// <summary>
/// Hands its object to the physics simulation: dynamic (moved by forces, gravity and contacts) or
/// kinematic (follows its transform and pushes dynamic bodies). Its shape is every collider on its object
/// and on child objects that have no nearer body. Setting changes take effect at the next step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    /// <summary>Moved only by its transform, untouched by forces; it still pushes dynamic bodies.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear damping per second (0 keeps a thrown body on its ballistic path).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public CollisionDetectionMode collisionDetectionMode = CollisionDetectionMode.Discrete;
    /// <summary>0 to 1: how much of its speed into a surface the body keeps, bouncing off it (0 lands dead).</summary>
    public float bounciness;

    private Vector3 storedVelocity;
    private Vector3 storedAngularVelocity;

    // run-time state owned by the physics world
    [Transient] internal PhysicsWorld? world;
    [Transient] internal int id;
    [Transient] internal bool queued;
    [Transient] internal RigidBody? native;
    [Transient] internal List<Collider>? attached;
    [Transient] internal List<Rigidbody>? ignored;
    [Transient] internal bool shapesDirty;
    [Transient] internal int buildVersion;
    /// <summary>Centre of mass in the object's frame (position and rotation, without scale).</summary>
    [Transient] internal Vector3 com;
    [Transient] internal Matrix4x4 syncedMatrix;
    [Transient] internal Vector3 syncedPosition;
    [Transient] internal Quaternion syncedRotation;
    [Transient] internal Vector3 syncedScale;
    [Transient] internal Vector3 kinematicPosition;
    [Transient] internal Quaternion kinematicRotation;
    [Transient] internal bool settingsApplied;
    [Transient] internal bool appliedKinematic;
    [Transient] internal bool appliedGravity;
    [Transient] internal bool appliedContinuous;
    [Transient] internal float appliedMass;
    [Transient] internal float appliedDrag;
    [Transient] internal float appliedAngularDrag;
    [Transient] internal float appliedBounciness;
    [Transient] internal int depth;
    [Transient] internal Transform? tf;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 velocity
    {
        get => native != null ? PhysicsMath.ToV(native.Velocity) : storedVelocity;
        set
        {
            if (!PhysicsMath.Finite(value)) { Log.Warning($"Rigidbody on '{Name}': velocity {value} is not finite; ignored"); return; }
            storedVelocity = value;
            if (native != null && !appliedKinematic)
            {
                native.Velocity = PhysicsMath.ToJ(value);
                native.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => native != null ? PhysicsMath.ToV(native.AngularVelocity) : storedAngularVelocity;
        set
        {
            if (!PhysicsMath.Finite(value)) { Log.Warning($"Rigidbody on '{Name}': angular velocity {value} is not finite; ignored"); return; }
            storedAngularVelocity = value;
            if (native != null && !appliedKinematic)
            {
                native.AngularVelocity = PhysicsMath.ToJ(value);
                native.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping => native != null && !native.IsActive;

    /// <summary>True while the body is part of the simulation.</summary>
    public bool IsInWorld => native != null;

    /// <summary>The centre of mass in world space (the object's position until the body is in the world).</summary>
    public Vector3 WorldCenterOfMass => native != null ? PhysicsMath.ToV(native.Position) : Transform.Position;

    public void WakeUp() => native?.SetActivationState(true);

    /// <summary>Kinematic: glides to <paramref name="position"/> during the next step, pushing what is in the way. Dynamic: moves there at once.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.Finite(position)) { Log.Warning($"Rigidbody on '{Name}': MovePosition {position} is not finite; ignored"); return; }
        Transform.Position = position;
    }

    /// <summary>Pushes the body's centre of mass; dynamic bodies only.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.Finite(force)) { Log.Warning($"Rigidbody on '{Name}': force {force} is not finite; ignored"); return; }
        AddVelocity(VelocityChange(force, mode));
    }

    /// <summary>
    /// Pushes the body away from a blast. The law: with d the distance from <paramref name="position"/> to the
    /// body's centre of mass, the magnitude is <paramref name="force"/> × (1 − d / <paramref name="radius"/>),
    /// clamped at 0, so nothing happens at or beyond the radius (or with a radius of 0 or less). The direction
    /// runs from the blast point lowered by <paramref name="upwardsModifier"/> along y to the centre of mass,
    /// so a positive modifier lifts the body; a centre exactly at that point is pushed straight up. The push acts
    /// on the centre of mass (no spin). <paramref name="mode"/> reads the magnitude as for <see cref="AddForce"/>:
    /// in Force mode it acts over one fixed step, that is an impulse of magnitude × the fixed time step.
    /// Dynamic bodies only; kinematic bodies are not moved.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !PhysicsMath.Finite(position) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier))
        {
            Log.Warning($"Rigidbody on '{Name}': explosion force {force} at {position}, radius {radius}, upwards {upwardsModifier} is not finite; ignored");
            return;
        }
        if (isKinematic || !(radius > 0)) return;
        var centre = WorldCenterOfMass;
        float distance = Vector3.Distance(centre, position);
        float magnitude = force * (1f - distance / radius);
        if (!(distance < radius) || magnitude == 0) return;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var along = centre - from;
        float length = along.Length();
        var direction = length > 1e-6f ? along / length : Vector3.UnitY;
        AddVelocity(VelocityChange(direction * magnitude, mode));
    }

    private Vector3 VelocityChange(Vector3 v, ForceMode mode)
    {
        float dt = world?.FixedTimeStep ?? 1f / 60f;
        float m = PhysicsWorld.ValidMass(mass);
        return mode switch
        {
            ForceMode.Force => v * (dt / m),
            ForceMode.Impulse => v / m,
            ForceMode.Acceleration => v * dt,
            _ => v,
        };
    }

    private void AddVelocity(Vector3 change)
    {
        if (isKinematic) return;
        if (native == null)
        {
            // not simulated yet: the change waits with the starting velocity
            storedVelocity += change;
            return;
        }
        if (appliedKinematic) return;
        native.Velocity += PhysicsMath.ToJ(change);
        native.SetActivationState(true);
    }

    internal Vector3 StoredVelocity => storedVelocity;
    internal Vector3 StoredAngularVelocity => storedAngularVelocity;

    /// <summary>Leaving the world: the motion is kept for when the body comes back.</summary>
    internal void KeepMotion()
    {
        if (native == null || appliedKinematic) return;
        storedVelocity = PhysicsMath.ToV(native.Velocity);
        storedAngularVelocity = PhysicsMath.ToV(native.AngularVelocity);
    }

    /// <summary>Bodies joined to this one without collision between them.</summary>
    internal bool Ignores(Rigidbody other)
    {
        var list = ignored;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++) if (list[i] == other) return true;
        return false;
    }

    internal override bool HasUpdate => false;

    protected internal override void OnCreate() => Register();
    protected internal override void OnEnable() => Register();
    protected internal override void OnDisable() => world?.Queue(this);
    protected internal override void OnDestroy() => world?.Queue(this);

    private void Register()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        world ??= PhysicsWorld.Of(engine);
        world.Queue(this);
    }
}
