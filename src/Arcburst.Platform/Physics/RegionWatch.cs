using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>
/// One caller's last look at a box of the world (see <see cref="PhysicsWorld.RegionChanged"/>): every
/// collider there on the layers asked about, with what a ray cast reads of it. A fan of rays kept from
/// a look that still matches would strike exactly what it struck then, so it need not be cast again.
/// </summary>
public sealed class RegionWatch
{
    internal struct Entry
    {
        public int Id;
        public RigidBodyShape Shape;
        public JVector Position;
        public JQuaternion Orientation;
        public TreeBox Box;
    }

    // the last look in collider order, and the buffer the next one is gathered into
    internal Entry[] seen = new Entry[16];
    internal int seenCount;
    internal Entry[] gathered = new Entry[16];
    internal int gatheredCount;
    internal PhysicsWorld? world;
    internal Vector3 min;
    internal Vector3 max;
    internal int mask;
    internal bool valid;

    /// <summary>Forgets the last look, so the next one reports a change.</summary>
    public void Invalidate() => valid = false;
}
