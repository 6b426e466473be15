using Jitter2.Collision.Shapes;

namespace Arcburst.Platform.Physics;

/// <summary>A capsule shape owned by a collider.</summary>
internal sealed class CapsuleProxy : CapsuleShape, IColliderShape
{
    public Collider Owner { get; }

    public CapsuleProxy(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
}
