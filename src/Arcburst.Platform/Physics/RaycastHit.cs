using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>What a ray struck first.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    /// <summary>The struck collider's own object (its layer is the one the mask matched).</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The body the struck collider belongs to, or null for level geometry.</summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>The surface normal at <see cref="Point"/>, pointing out of the struck collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
