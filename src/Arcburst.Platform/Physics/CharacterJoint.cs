using System.Numerics;
using Arcburst.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Arcburst.Platform.Physics;

/// <summary>
/// A ragdoll joint on a body's object: a ball socket at <see cref="anchor"/> holding this body to
/// <see cref="connectedBody"/> (or to a fixed point in the world when that is null), with a cone that limits
/// how far <see cref="axis"/> may swing and a limit on the twist about it. The pose at the moment both bodies
/// are in the world is the rest pose; anchor, axis and limits are read then, a new <see cref="connectedBody"/>
/// at the next step. The two joined bodies do not collide with each other unless asked.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    public Rigidbody? connectedBody;
    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Largest angle in degrees between the axis and its rest direction.</summary>
    public float swingLimit = 45f;
    /// <summary>Lowest and highest twist about the axis, in degrees from the rest pose.</summary>
    public Vector2 twistLimit = new(-30f, 30f);
    public bool enableCollision;

    [Transient] internal PhysicsWorld? world;
    [Transient] internal bool queued;
    [Transient] internal bool listed;
    [Transient] internal BallSocket? socket;
    [Transient] internal ConeLimit? cone;
    [Transient] internal TwistAngle? twist;
    [Transient] internal Rigidbody? builtOwn;
    [Transient] internal Rigidbody? builtConnected;
    [Transient] internal RigidBody? builtNativeOwn;
    [Transient] internal RigidBody? builtNativeConnected;
    [Transient] internal int builtVersionOwn;
    [Transient] internal int builtVersionConnected;
    [Transient] internal bool ignoring;
    [Transient] internal bool warnedSelf;
    [Transient] internal bool warnedNoBody;

    /// <summary>True while the joint holds its bodies in the simulation.</summary>
    public bool IsConnected => socket != null && socket.IsValid;

        /// <summary>The current twist angle in degrees, or 0 when not connected.</summary>
    public float CurrentTwist => twist != null && twist.IsValid ? twist.Angle.Degree : 0f;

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
