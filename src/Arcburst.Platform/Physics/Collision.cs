using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>A new contact between two solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        ThisCollider = collider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving side that made the contact.</summary>
    public Collider ThisCollider { get; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's object; its layer is the one the collision matrix matched.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body, or null when it is level geometry.</summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;
    /// <summary>A point of the contact, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit contact normal pointing from the other collider towards the receiving one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the other body relative to the receiving one (other minus this) just before the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}
