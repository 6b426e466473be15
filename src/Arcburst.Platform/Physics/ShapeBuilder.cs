using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arcburst.Platform.Physics;

/// <summary>
/// Measures collider geometry in a body frame and makes the Jitter2 shapes. Scale that a plain
/// shape can hold (axis-aligned boxes, uniformly scaled spheres, upright capsules) is folded into
/// its size, so the common case avoids the cost of a transformed shape.
/// </summary>
internal static class ShapeBuilder
{
    private const float Epsilon = 1e-5f;
    private const float MinDeterminant = 1e-12f;

    // capsules are built along y; these take y to x and to z
    private static readonly Matrix4x4 YToX = new(0, -1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
    private static readonly Matrix4x4 YToZ = new(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);

    public static bool DescribeBox(Vector3 size, Vector3 center, in Matrix4x4 relative, out ShapeDesc desc)
    {
        desc = default;
        desc.Kind = ShapeKind.Box;
        desc.Center = Vector3.Transform(center, relative);
        float det = MathF.Abs(PhysicsMath.Det3(relative));
        if (!(det > MinDeterminant)) return false;
        desc.Volume = size.X * size.Y * size.Z * det;
        if (IsDiagonal(relative))
            desc.BoxSize = AtLeastMin(size * new Vector3(MathF.Abs(relative.M11), MathF.Abs(relative.M22), MathF.Abs(relative.M33)));
        else
        {
            desc.BoxSize = size;
            desc.HasLinear = true;
            desc.Linear = relative;
        }
        return true;
    }

    public static bool DescribeSphere(float radius, Vector3 center, in Matrix4x4 relative, out ShapeDesc desc)
    {
        desc = default;
        desc.Kind = ShapeKind.Sphere;
        desc.Center = Vector3.Transform(center, relative);
        float det = MathF.Abs(PhysicsMath.Det3(relative));
        if (!(det > MinDeterminant)) return false;
        desc.Volume = 4f / 3f * MathF.PI * radius * radius * radius * det;
        if (IsUniform(relative, out float k)) desc.Radius = MathF.Max(radius * k, PhysicsWorld.MinSize);
        else
        {
            desc.Radius = radius;
            desc.HasLinear = true;
            desc.Linear = relative;
        }
        return true;
    }

    /// <summary>A capsule of total <paramref name="height"/> (caps included) along local axis 0, 1 or 2.</summary>
    public static bool DescribeCapsule(float radius, float height, int direction, Vector3 center, in Matrix4x4 relative, out ShapeDesc desc)
    {
        desc = default;
        desc.Kind = ShapeKind.Capsule;
        desc.Center = Vector3.Transform(center, relative);
        var turn = direction == 0 ? YToX : direction == 2 ? YToZ : Matrix4x4.Identity;
        var total = turn * WithoutTranslation(relative);
        float det = MathF.Abs(PhysicsMath.Det3(total));
        if (!(det > MinDeterminant)) return false;
        float a = MathF.Abs(total.M11), b = MathF.Abs(total.M22), c = MathF.Abs(total.M33);
        if (IsDiagonal(total) && MathF.Abs(a - c) <= Epsilon * MathF.Max(a, c))
        {
            // the usual reading of a scaled capsule: the radius follows the cross axes, the height the long one
            desc.Radius = MathF.Max(radius * MathF.Max(a, c), PhysicsWorld.MinSize);
            desc.Length = MathF.Max(0f, height * b - 2f * desc.Radius);
            det = 1f;
        }
        else
        {
            desc.Radius = radius;
            desc.Length = MathF.Max(0f, height - 2f * radius);
            desc.HasLinear = true;
            desc.Linear = total;
        }
        float r = desc.Radius;
        desc.Volume = (MathF.PI * r * r * desc.Length + 4f / 3f * MathF.PI * r * r * r) * det;
        return true;
    }

    /// <summary>Makes the shape, its centre moved by -<paramref name="shift"/> (the body's centre of mass).</summary>
    public static RigidBodyShape Create(in ShapeDesc desc, Vector3 shift, Collider owner)
    {
        var center = desc.Center - shift;
        bool centred = center.LengthSquared() < 1e-12f;
        bool capsuleIsSphere = desc.Kind == ShapeKind.Capsule && desc.Length < Epsilon;
        if (!desc.HasLinear && centred)
        {
            switch (desc.Kind)
            {
                case ShapeKind.Box: return new BoxProxy(owner, desc.BoxSize.X, desc.BoxSize.Y, desc.BoxSize.Z);
                case ShapeKind.Sphere: return new SphereProxy(owner, desc.Radius);
                default: return capsuleIsSphere ? new SphereProxy(owner, desc.Radius) : new CapsuleProxy(owner, desc.Radius, desc.Length);
            }
        }
        RigidBodyShape inner = desc.Kind switch
        {
            ShapeKind.Box => new BoxShape(desc.BoxSize.X, desc.BoxSize.Y, desc.BoxSize.Z),
            ShapeKind.Sphere => new SphereShape(desc.Radius),
            _ => capsuleIsSphere ? new SphereShape(desc.Radius) : new CapsuleShape(desc.Radius, desc.Length),
        };
        var linear = desc.HasLinear ? PhysicsMath.Linear(desc.Linear) : JMatrix.Identity;
        return new TransformedProxy(owner, inner, PhysicsMath.ToJ(center), linear);
    }

    private static Matrix4x4 WithoutTranslation(Matrix4x4 m)
    {
        m.M41 = 0; m.M42 = 0; m.M43 = 0;
        return m;
    }

    private static Vector3 AtLeastMin(Vector3 v) =>
        Vector3.Max(v, new Vector3(PhysicsWorld.MinSize));

    private static bool IsDiagonal(in Matrix4x4 m)
    {
        float scale = MathF.Max(MathF.Abs(m.M11), MathF.Max(MathF.Abs(m.M22), MathF.Abs(m.M33))) * Epsilon;
        return MathF.Abs(m.M12) <= scale && MathF.Abs(m.M13) <= scale && MathF.Abs(m.M21) <= scale
            && MathF.Abs(m.M23) <= scale && MathF.Abs(m.M31) <= scale && MathF.Abs(m.M32) <= scale;
    }

    /// <summary>True when the linear part is a rotation times one scale factor <paramref name="k"/>.</summary>
    private static bool IsUniform(in Matrix4x4 m, out float k)
    {
        var r1 = new Vector3(m.M11, m.M12, m.M13);
        var r2 = new Vector3(m.M21, m.M22, m.M23);
        var r3 = new Vector3(m.M31, m.M32, m.M33);
        k = r1.Length();
        float tol = Epsilon * MathF.Max(k, 1e-6f);
        return MathF.Abs(r2.Length() - k) <= tol && MathF.Abs(r3.Length() - k) <= tol
            && MathF.Abs(Vector3.Dot(r1, r2)) <= tol * k && MathF.Abs(Vector3.Dot(r1, r3)) <= tol * k
            && MathF.Abs(Vector3.Dot(r2, r3)) <= tol * k;
    }
}
