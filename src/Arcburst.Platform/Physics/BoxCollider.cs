/*
 * Supplies a box's geometry to the collider base class. Describe turns size and center into a
 * ShapeDesc, replacing unusable values first, while CheckContent only range-checks the authored
 * fields. RememberGeometry copies those fields and GeometryChanged compares against the copies, so
 * a change keeps being reported until RememberGeometry runs.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider, IContentChecked
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    [Transient] private Vector3 builtCenter;
    [Transient] private Vector3 builtSize;

    public void CheckContent(ContentCheck check)
    {
        check.InRange(nameof(size), size, ContentLimits.ColliderSize);
        check.InRange(nameof(center), center, ContentLimits.Coordinate);
    }

    internal override bool Describe(in Matrix4x4 relative, bool quiet, out ShapeDesc desc)
    {
        // Each axis is clamped separately: size (2, -1, 3) is measured as (2, MinSize, 3), and the
        // authored field stays as it was.
        var s = new Vector3(Positive(size.X, "size.x", quiet), Positive(size.Y, "size.y", quiet), Positive(size.Z, "size.z", quiet));
        if (ShapeBuilder.DescribeBox(s, Point(center, "center", quiet), relative, out desc)) return true;
        WarnDegenerate(quiet);
        return false;
    }

    internal override bool GeometryChanged() => !center.Equals(builtCenter) || !size.Equals(builtSize);

    internal override void RememberGeometry()
    {
        builtCenter = center;
        builtSize = size;
    }
}
