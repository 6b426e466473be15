using Jitter2.Collision.Shapes;

namespace Arcburst.Platform.Physics;

/// <summary>A box shape owned by a collider.</summary>
internal sealed class BoxProxy : BoxShape, IColliderShape
{
    public Collider Owner { get; }

    public BoxProxy(Collider owner, float x, float y, float z) : base(x, y, z) => Owner = owner;
}
