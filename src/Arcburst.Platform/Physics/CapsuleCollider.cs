using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> is the full length including both caps,
/// along the local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z). Shorter than 2 × radius it is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider, IContentChecked
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    [Transient] private Vector3 builtCenter;
    [Transient] private float builtRadius;
    [Transient] private float builtHeight;
    [Transient] private int builtDirection;

    public void CheckContent(ContentCheck check)
    {
        check.InRange(nameof(radius), radius, ContentLimits.ColliderSize);
        // shorter than its two caps a capsule is a sphere, so 0 is a height too
        if (height != 0) check.InRange(nameof(height), height, ContentLimits.ColliderSize);
        check.InRange(nameof(center), center, ContentLimits.Coordinate);
        if (direction is < 0 or > 2) check.Error(nameof(direction), $"must be 0 (x), 1 (y) or 2 (z), found {direction}");
    }

    internal override bool Describe(in Matrix4x4 relative, bool quiet, out ShapeDesc desc)
    {
        float r = Positive(radius, "radius", quiet);
        float h = height;
        if (!(h >= 0) || !float.IsFinite(h))
        {
            if (!quiet) Log.Warning($"CapsuleCollider on '{SceneObject.Path}': height {height} is not a size; clamped to 0");
            h = 0;
        }
        int axis = direction;
        if (axis is < 0 or > 2)
        {
            if (!quiet) Log.Warning($"CapsuleCollider on '{SceneObject.Path}': direction {direction} is not 0, 1 or 2; using 1 (y)");
            axis = 1;
        }
        if (ShapeBuilder.DescribeCapsule(r, h, axis, Point(center, "center", quiet), relative, out desc)) return true;
        WarnDegenerate(quiet);
        return false;
    }

    internal override bool GeometryChanged() =>
        !center.Equals(builtCenter) || !radius.Equals(builtRadius) || !height.Equals(builtHeight) || direction != builtDirection;

    internal override void RememberGeometry()
    {
        builtCenter = center;
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
    }
}
