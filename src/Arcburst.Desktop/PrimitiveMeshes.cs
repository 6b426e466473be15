using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// The primitive meshes on the GPU, made once and shared: each primitive is one or more meshes placed by a
/// local matrix (row-vector convention), each with an outline hull whose normals are smoothed so the
/// pushed-out hull has no cracks at hard edges.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    public readonly record struct Part(Mesh Mesh, Mesh Hull, Matrix4x4 Local);

    private readonly Part[][] primitives;
    private readonly Part[][] shadowCasters;
    private readonly List<Mesh> owned = new();

    public PrimitiveMeshes()
    {
        // unit sizes (see PrimitiveMesh); Raylib builds cylinders and cones up from y = 0
        // few triangles: software GL (and phones) pay for every triangle set up, and smooth normals hide the facets
        primitives = new Part[Enum.GetValues<PrimitiveMesh>().Length][];
        primitives[(int)PrimitiveMesh.Box] = [Make(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Sphere] = [Make(Raylib.GenMeshSphere(0.5f, 7, 12), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Cylinder] = [Make(Raylib.GenMeshCylinder(0.5f, 2, 12), Matrix4x4.CreateTranslation(0, -1, 0))];
        primitives[(int)PrimitiveMesh.Plane] = [Make(Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Cone] = [Make(Raylib.GenMeshCone(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0))];
        var cap = Make(Raylib.GenMeshHemiSphere(0.5f, 3, 12), Matrix4x4.Identity);
        primitives[(int)PrimitiveMesh.Capsule] =
        [
            Make(Raylib.GenMeshCylinder(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            cap with { Local = Matrix4x4.CreateTranslation(0, 0.5f, 0) },
            cap with { Local = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0) },
        ];
        shadowCasters = MakeShadowCasters();
    }

    public Part[] For(PrimitiveMesh mesh) => (uint)mesh < (uint)primitives.Length ? primitives[(int)mesh] : [];

    /// <summary>Coarser stand-ins for the shadow map, where facets do not show; a plane casts nothing.</summary>
    public Part[] ShadowFor(PrimitiveMesh mesh) => (uint)mesh < (uint)shadowCasters.Length ? shadowCasters[(int)mesh] : [];

    private Part Make(Mesh generated, Matrix4x4 local, bool withHull = true)
    {
        // Raylib's generators repeat shared vertices; welding them lets the GPU shade each once
        var mesh = Welded(generated);
        Raylib.UnloadMesh(generated);
        owned.Add(mesh);
        if (!withHull) return new Part(mesh, mesh, local);
        var hull = SmoothedCopy(mesh);
        owned.Add(hull);
        return new Part(mesh, hull, local);
    }

    private Part[][] MakeShadowCasters()
    {
        var casters = new Part[primitives.Length][];
        casters[(int)PrimitiveMesh.Box] = primitives[(int)PrimitiveMesh.Box];
        casters[(int)PrimitiveMesh.Plane] = [];
        casters[(int)PrimitiveMesh.Sphere] = [Make(Raylib.GenMeshSphere(0.5f, 6, 8), Matrix4x4.Identity, false)];
        casters[(int)PrimitiveMesh.Cylinder] = [Make(Raylib.GenMeshCylinder(0.5f, 2, 8), Matrix4x4.CreateTranslation(0, -1, 0), false)];
        casters[(int)PrimitiveMesh.Cone] = [Make(Raylib.GenMeshCone(0.5f, 1, 8), Matrix4x4.CreateTranslation(0, -0.5f, 0), false)];
        var cap = Make(Raylib.GenMeshHemiSphere(0.5f, 3, 8), Matrix4x4.Identity, false);
        casters[(int)PrimitiveMesh.Capsule] =
        [
            Make(Raylib.GenMeshCylinder(0.5f, 1, 8), Matrix4x4.CreateTranslation(0, -0.5f, 0), false),
            cap with { Local = Matrix4x4.CreateTranslation(0, 0.5f, 0) },
            cap with { Local = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0) },
        ];
        return casters;
    }

    /// <summary>The same triangles with each normal averaged over every vertex at that position.</summary>
    private static Mesh SmoothedCopy(Mesh source)
    {
        int n = source.VertexCount;
        var sums = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < n; i++)
        {
            var key = Key(source.Vertices, i);
            var normal = new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]);
            sums[key] = sums.TryGetValue(key, out var s) ? s + normal : normal;
        }
        var copy = new Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        copy.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        copy.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n * 3; i++) copy.Vertices[i] = source.Vertices[i];
        for (int i = 0; i < n; i++)
        {
            var s = sums[Key(source.Vertices, i)];
            var normal = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
            copy.Normals[i * 3] = normal.X;
            copy.Normals[i * 3 + 1] = normal.Y;
            copy.Normals[i * 3 + 2] = normal.Z;
        }
        if (source.Indices != null)
        {
            int count = source.TriangleCount * 3;
            copy.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            for (int i = 0; i < count; i++) copy.Indices[i] = source.Indices[i];
        }
        Raylib.UploadMesh(&copy, false);
        var welded = Welded(copy);
        Raylib.UnloadMesh(copy);
        return welded;
    }

    /// <summary>An indexed copy in which vertices equal in position, normal and texture coordinate are one.</summary>
    private static Mesh Welded(Mesh source)
    {
        int corners = source.Indices != null ? source.TriangleCount * 3 : source.VertexCount;
        var map = new Dictionary<(int, int, int, int, int, int, int, int), ushort>();
        var order = new List<int>();
        var indices = new ushort[corners];
        for (int k = 0; k < corners; k++)
        {
            int i = source.Indices != null ? source.Indices[k] : k;
            var key = (Q(source.Vertices[i * 3]), Q(source.Vertices[i * 3 + 1]), Q(source.Vertices[i * 3 + 2]),
                Q(source.Normals[i * 3]), Q(source.Normals[i * 3 + 1]), Q(source.Normals[i * 3 + 2]),
                source.TexCoords != null ? Q(source.TexCoords[i * 2]) : 0, source.TexCoords != null ? Q(source.TexCoords[i * 2 + 1]) : 0);
            if (!map.TryGetValue(key, out var index))
            {
                index = (ushort)order.Count;
                map[key] = index;
                order.Add(i);
            }
            indices[k] = index;
        }
        int n = order.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = corners / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int v = 0; v < n; v++)
        {
            int i = order[v];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[v * 3 + c] = source.Vertices[i * 3 + c];
                mesh.Normals[v * 3 + c] = source.Normals[i * 3 + c];
            }
            mesh.TexCoords[v * 2] = source.TexCoords != null ? source.TexCoords[i * 2] : 0f;
            mesh.TexCoords[v * 2 + 1] = source.TexCoords != null ? source.TexCoords[i * 2 + 1] : 0f;
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(corners * sizeof(ushort)));
        for (int k = 0; k < corners; k++) mesh.Indices[k] = indices[k];
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    private static int Q(float v) => (int)MathF.Round(v * 1e4f);

    private static (int, int, int) Key(float* v, int i) =>
        ((int)MathF.Round(v[i * 3] * 1e4f), (int)MathF.Round(v[i * 3 + 1] * 1e4f), (int)MathF.Round(v[i * 3 + 2] * 1e4f));

    public void Dispose()
    {
        foreach (var mesh in owned) Raylib.UnloadMesh(mesh);
        owned.Clear();
    }
}
