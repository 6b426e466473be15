using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private int[] lookStack = new int[64];

    /// <summary>Every look reports a change, so callers that keep ray results cast them again each time (for tests that compare the two).</summary>
    internal bool AlwaysChanged;

    /// <summary>
    /// Rises with every pose change and every body or collider queued to enter, leave or be rebuilt. Two
    /// readings with no query or step between them are equal only if nothing a ray cast reads has moved or
    /// come or gone (layers are read at each cast and are not counted).
    /// </summary>
    public long EditStamp => engine.TransformChanges + queue.Count + dirtyBodies.Count;

    /// <summary>
    /// Brings the world up to date as any query does, then compares what a ray cast inside the box
    /// [<paramref name="min"/>, <paramref name="max"/>] on <paramref name="layerMask"/> could strike with the
    /// watch's last look, and keeps this look in the watch. False means every such ray strikes what it did
    /// at the last look: the same colliders on the mask meet the box, each with the same shape, pose and
    /// tree box. Colliders off the mask are left out, so a body on an ignored layer moving there changes
    /// nothing. The box, the mask or the world differing from the last look counts as a change.
    /// </summary>
    public bool RegionChanged(RegionWatch watch, Vector3 min, Vector3 max, int layerMask)
    {
        SyncForQuery(layerMask);
        Gather(watch, min, max, layerMask);
        bool same = watch.valid && !AlwaysChanged && watch.world == this && layerMask == watch.mask
            && SameBits(min, watch.min) && SameBits(max, watch.max) && SameEntries(watch);
        (watch.seen, watch.gathered) = (watch.gathered, watch.seen);
        watch.seenCount = watch.gatheredCount;
        watch.gatheredCount = 0;
        watch.world = this;
        watch.min = min;
        watch.max = max;
        watch.mask = layerMask;
        watch.valid = true;
        return !same;
    }

    /// <summary>Every leaf of the tree whose box meets the region and whose collider is on the mask, in collider order.</summary>
    private void Gather(RegionWatch watch, Vector3 min, Vector3 max, int layerMask)
    {
        watch.gatheredCount = 0;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var region = new TreeBox(PhysicsMath.ToJ(min), PhysicsMath.ToJ(max));
        var nodes = tree.Nodes;
        int top = 0;
        // a ray cast culls by the boxes of the nodes below the root, leaves included, never by the root's own
        lookStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[lookStack[--top]];
            if (!node.IsLeaf)
            {
                if (top + 2 > lookStack.Length) Array.Resize(ref lookStack, lookStack.Length * 2);
                if (!TreeBox.Disjoint(in nodes[node.Left].ExpandedBox, in region)) lookStack[top++] = node.Left;
                if (!TreeBox.Disjoint(in nodes[node.Right].ExpandedBox, in region)) lookStack[top++] = node.Right;
                continue;
            }
            if (node.Proxy is not IColliderShape owned || node.Proxy is not RigidBodyShape shape) continue;
            int layer = owned.Owner.SceneObject.Layer;
            if ((uint)layer >= 32u || (layerMask & (1 << layer)) == 0) continue;
            var body = shape.RigidBody;
            Add(watch, new RegionWatch.Entry
            {
                Id = owned.Owner.id,
                Shape = shape,
                Position = body != null ? body.Position : JVector.Zero,
                Orientation = body != null ? body.Orientation : JQuaternion.Identity,
                Box = node.ExpandedBox,
            });
        }
    }

    // the tree's order follows its history; the colliders' order does not
    private static void Add(RegionWatch watch, in RegionWatch.Entry entry)
    {
        if (watch.gatheredCount == watch.gathered.Length) Array.Resize(ref watch.gathered, watch.gathered.Length * 2);
        var list = watch.gathered;
        int i = watch.gatheredCount++;
        while (i > 0 && list[i - 1].Id > entry.Id)
        {
            list[i] = list[i - 1];
            i--;
        }
        list[i] = entry;
    }

    private static bool SameEntries(RegionWatch watch)
    {
        int n = watch.gatheredCount;
        if (n != watch.seenCount) return false;
        var a = watch.gathered;
        var b = watch.seen;
        for (int i = 0; i < n; i++)
        {
            ref var x = ref a[i];
            ref var y = ref b[i];
            if (x.Id != y.Id || !ReferenceEquals(x.Shape, y.Shape) || !SameBits(x.Position, y.Position)
                || !SameBits(x.Orientation, y.Orientation) || !SameBits(x.Box.Min, y.Box.Min) || !SameBits(x.Box.Max, y.Box.Max)) return false;
        }
        return true;
    }

    // bit for bit: a signed zero can steer a ray test another way than the other one
    private static bool SameBits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
