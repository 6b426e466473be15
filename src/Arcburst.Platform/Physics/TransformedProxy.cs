using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>A shape offset, turned or scaled inside its body, owned by a collider.</summary>
internal sealed class TransformedProxy : TransformedShape, IColliderShape
{
    public Collider Owner { get; }

    public TransformedProxy(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix linear)
        : base(shape, translation, linear) => Owner = owner;
}
