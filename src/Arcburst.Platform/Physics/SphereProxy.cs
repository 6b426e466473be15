using Jitter2.Collision.Shapes;

namespace Arcburst.Platform.Physics;

/// <summary>A sphere shape owned by a collider.</summary>
internal sealed class SphereProxy : SphereShape, IColliderShape
{
    public Collider Owner { get; }

    public SphereProxy(Collider owner, float radius) : base(radius) => Owner = owner;
}
