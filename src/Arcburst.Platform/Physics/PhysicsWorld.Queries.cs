using System.Numerics;
using System.Runtime.InteropServices;
using Arcburst.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Brings the world up to date with this frame's changes before a query on <paramref name="layerMask"/>.
    /// A kinematic body with no collider on the mask is left where it is: the query cannot see it, and the
    /// next step starts its glide from its last target whatever its pose, so only a later query that can
    /// see it moves it (a character's limbs sway every frame on a layer the markers' rays leave out).
    /// </summary>
    private void SyncForQuery(int layerMask)
    {
        if (queue.Count > 0 || dirtyBodies.Count > 0) ProcessQueue();
        // a fan of rays in one frame pays for the scan once
        if (engine.TransformChanges == checkedChanges && (layerMask & unsyncedLayers) == 0) return;
        unsyncedLayers = 0;
        if (AnyMoved()) PullTransforms(forStep: false, layerMask);
        checkedChanges = engine.TransformChanges;
    }

    private long checkedChanges = -1;
    // the layers of kinematic bodies the last query sync left behind
    private int unsyncedLayers;

    /// <summary>The layers of a body's colliders as a mask.</summary>
    private static int LayersOf(Rigidbody rb)
    {
        var list = rb.attached;
        if (list == null) return 0;
        int mask = 0;
        for (int i = 0; i < list.Count; i++)
        {
            int layer = list[i].SceneObject.Layer;
            if ((uint)layer < 32u) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The cheap check run before every query: has any tracked transform changed since it was synced?</summary>
    private bool AnyMoved()
    {
        foreach (var rb in CollectionsMarshal.AsSpan(bodies))
            if (rb.tf!.WorldMatrix != rb.syncedMatrix) return true;
        foreach (var c in CollectionsMarshal.AsSpan(statics))
            if (c.tf!.WorldMatrix != c.syncedMatrix) return true;
        return false;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/> (which may be infinite) whose
    /// object's layer is in <paramref name="layerMask"/>; triggers count. A collider that contains the ray's
    /// origin is not struck, so a ray cast from inside an object sees past it. Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!PhysicsMath.Finite(origin) || !PhysicsMath.Finite(direction) || float.IsNaN(maxDistance))
        {
            if (!warnedRay) Log.Warning($"ray cast from {origin} along {direction} up to {maxDistance} is not finite; it hits nothing (warned once)");
            warnedRay = true;
            return false;
        }
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0) || layerMask == 0) return false;
        SyncForQuery(layerMask);
        var dir = direction / length;
        queryMask = layerMask;
        bool struck = tree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), maxDistance, rayPre, rayPost,
            out var proxy, out var normal, out float lambda);
        if (!struck || proxy is not IColliderShape owned) return false;
        hit = new RaycastHit(owned.Owner, origin + dir * lambda, PhysicsMath.ToV(normal), lambda);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape owned) return false;
        int layer = owned.Owner.SceneObject.Layer;
        return (uint)layer < 32u && (queryMask & (1 << layer)) != 0;
    }

    // a hit at 0 means the origin is inside that shape
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    /// <summary>Every collider touching the sphere whose object's layer is in the mask, triggers included, in creation order.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask)
    {
        var results = new List<Collider>();
        OverlapSphere(centre, radius, layerMask, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) like <see cref="OverlapSphere(Vector3, float, int)"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        if (!PhysicsMath.Finite(centre) || !(radius >= 0) || !float.IsFinite(radius))
        {
            Log.Warning($"sphere overlap at {centre} with radius {radius} is not valid; it finds nothing");
            return 0;
        }
        if (layerMask == 0) return 0;
        SyncForQuery(layerMask);
        var c = PhysicsMath.ToJ(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        tree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IColliderShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            int layer = collider.SceneObject.Layer;
            if ((uint)layer >= 32u || (layerMask & (1 << layer)) == 0) continue;
            var b = shape.RigidBody;
            if (b == null) continue;
            var orientation = b.Orientation;
            var position = b.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position)) results.Add(collider);
        }
        candidates.Clear();
        // the tree's order depends on its history; creation order does not
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].id > item.id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = item;
        }
        return results.Count;
    }

    /// <summary>Colliders currently in the world, in creation order (for tests and tools).</summary>
    internal IReadOnlyList<Collider> Colliders { get { ProcessQueue(); return colliders; } }
}
