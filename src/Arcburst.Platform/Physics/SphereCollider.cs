/*
 * Describes an authored sphere in its body's frame through ShapeBuilder, and compares radius and
 * center with the copies stored by RememberGeometry to tell whether the geometry changed.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/> (local space; scaled with the object).</summary>
public sealed class SphereCollider : Collider, IContentChecked
{
    public Vector3 center;
    public float radius = 0.5f;

    [Transient] private Vector3 builtCenter;
    [Transient] private float builtRadius;

    public void CheckContent(ContentCheck check)
    {
        check.InRange(nameof(radius), radius, ContentLimits.ColliderSize);
        check.InRange(nameof(center), center, ContentLimits.Coordinate);
    }

    internal override bool Describe(in Matrix4x4 relative, bool quiet, out ShapeDesc desc)
    {
        // Fails when relative flattens space, such as zero scale on one axis; the radius plays no
        // part in that test.
        if (ShapeBuilder.DescribeSphere(Positive(radius, "radius", quiet), Point(center, "center", quiet), relative, out desc)) return true;
        WarnDegenerate(quiet);
        return false;
    }

    /// <summary>
    /// Float Equals matches NaN with NaN, so a remembered NaN radius is not a change.
    /// </summary>
    internal override bool GeometryChanged() => !center.Equals(builtCenter) || !radius.Equals(builtRadius);

    internal override void RememberGeometry()
    {
        builtCenter = center;
        builtRadius = radius;
    }
}
