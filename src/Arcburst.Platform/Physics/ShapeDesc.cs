using System.Numerics;

namespace Arcburst.Platform.Physics;

/// <summary>A collider's geometry measured in its body's frame, before a Jitter2 shape is made from it.</summary>
internal struct ShapeDesc
{
    public ShapeKind Kind;
    /// <summary>Full box size, after any scale that could be folded in.</summary>
    public Vector3 BoxSize;
    public float Radius;
    /// <summary>Length of a capsule's straight part.</summary>
    public float Length;
    /// <summary>Set when rotation, skew or non-uniform scale remains that the plain shape cannot hold.</summary>
    public bool HasLinear;
    /// <summary>Row-vector 3x3 map from the shape's space into the body frame (translation unused).</summary>
    public Matrix4x4 Linear;
    /// <summary>The shape's centre in the body frame.</summary>
    public Vector3 Center;
    public float Volume;
}
