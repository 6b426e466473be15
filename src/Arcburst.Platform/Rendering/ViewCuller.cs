using System.Numerics;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Drops meshes whose bounding sphere lies wholly outside the camera's view, or that are shrunk to a point
/// (cheap on software GL, where every vertex and every draw costs).
/// </summary>
internal struct ViewCuller
{
    private Matrix4x4 worldToCamera;
    private Vector2 right, up; // side-plane normals in camera space, as (lateral, depth)
    private float near, far;

    public static ViewCuller For(Camera camera)
    {
        float tanY = MathF.Tan(camera.ViewFieldOfView * 0.5f * MathF.PI / 180f);
        float tanX = tanY * Camera.Aspect;
        return new ViewCuller
        {
            worldToCamera = camera.WorldToCameraMatrix,
            right = Vector2.Normalize(new Vector2(1f, -tanX)),
            up = Vector2.Normalize(new Vector2(1f, -tanY)),
            near = camera.nearClip,
            far = camera.farClip,
        };
    }

    public readonly bool Visible(MeshRenderer r)
    {
        var s = r.Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        float radius = scale * Radius(r.mesh);
        var c = Vector3.Transform(r.Transform.Position, worldToCamera);
        // a mesh shrunk to a point (how some effects hide their parts) covers no pixel
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(c.X + c.Y + c.Z)) return false;
        if (c.Z < near - radius || c.Z > far + radius) return false;
        if (MathF.Abs(c.X) * right.X + c.Z * right.Y > radius) return false;
        if (MathF.Abs(c.Y) * up.X + c.Z * up.Y > radius) return false;
        return true;
    }

    /// <summary>Bounding radius of each unit primitive (see <see cref="PrimitiveMesh"/>).</summary>
    private static float Radius(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Box => 0.87f,
        PrimitiveMesh.Sphere => 0.5f,
        PrimitiveMesh.Capsule => 1f,
        PrimitiveMesh.Cylinder => 1.12f,
        PrimitiveMesh.Cone => 0.71f,
        PrimitiveMesh.Plane => 7.08f,
        _ => 10f,
    };
}
