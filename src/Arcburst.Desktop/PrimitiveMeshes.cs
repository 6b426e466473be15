/*
 * Generates box, sphere, cylinder, plane, cone and capsule meshes at startup and keeps them on the
 * GPU for drawing, outlining and shadow casting. The constructor needs a live GL context. It sends
 * each generated mesh through Make, which welds it, derives the outline hull and records both in
 * the owned list; cylinders first lose the side rows they can do without. The coarser shadow set
 * is built last because it borrows from the main one. Lookups then return shared arrays, and
 * Dispose unloads what was recorded, after which no Part may be drawn.
 */
using System.Numerics;
using Arcburst.Platform.Core;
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
    /// <summary>
    /// Several parts may hold the same GPU mesh under different Local matrices, and Hull is Mesh
    /// itself when no hull was made. A Part therefore owns nothing; the owned list does.
    /// </summary>
    public readonly record struct Part(Mesh Mesh, Mesh Hull, Matrix4x4 Local);

    private readonly Part[][] primitives;
    private readonly Part[][] shadowCasters;
    /// <summary>
    /// Each uploaded mesh is entered once, however many parts share it, so that it is unloaded
    /// once.
    /// </summary>
    private readonly List<Mesh> owned = new();

    public PrimitiveMeshes()
    {
        // unit sizes (see PrimitiveMesh); Raylib builds cylinders and cones up from y = 0
        // few triangles: software GL (and phones) pay for every triangle set up, and smooth normals hide the facets
        primitives = new Part[Enum.GetValues<PrimitiveMesh>().Length][];
        primitives[(int)PrimitiveMesh.Box] = [Make(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Sphere] = [Make(Raylib.GenMeshSphere(0.5f, 7, 12), Matrix4x4.Identity)];
        // The generated side runs from y = 0 to 2; the shift centres it, from -1 to 1.
        primitives[(int)PrimitiveMesh.Cylinder] = [Make(Cylinder(0.5f, 2, 12), Matrix4x4.CreateTranslation(0, -1, 0))];
        primitives[(int)PrimitiveMesh.Plane] = [Make(Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Cone] = [Make(Raylib.GenMeshCone(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0))];
        // Made once and used for both ends of the capsule.
        var cap = Make(Raylib.GenMeshHemiSphere(0.5f, 3, 12), Matrix4x4.Identity);
        // The side spans y = -0.5 to 0.5 and the caps reach 1 and -1, for a total height of 2. In
        // the row-vector convention the left matrix applies first, so the lower cap is turned over
        // about its own origin and then moved down; the other order would swing it to the top.
        primitives[(int)PrimitiveMesh.Capsule] =
        [
            Make(Cylinder(0.5f, 1, 12), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            cap with { Local = Matrix4x4.CreateTranslation(0, 0.5f, 0) },
            cap with { Local = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0) },
        ];
        // Has to follow the assignments above, since it reads the primitives array.
        shadowCasters = MakeShadowCasters();
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends of the range; such values get an empty array. The array returned is the shared one and
    /// must not be changed.
    /// </summary>
    public Part[] For(PrimitiveMesh mesh) => (uint)mesh < (uint)primitives.Length ? primitives[(int)mesh] : [];

    /// <summary>Coarser stand-ins for the shadow map, where facets do not show; a plane casts nothing.</summary>
    public Part[] ShadowFor(PrimitiveMesh mesh) => (uint)mesh < (uint)shadowCasters.Length ? shadowCasters[(int)mesh] : [];

    /// <summary>
    /// Takes over the generated mesh and unloads it once welded, so the caller must not use it
    /// afterwards.
    /// </summary>
    private Part Make(Mesh generated, Matrix4x4 local, bool withHull = true)
    {
        // Raylib's generators repeat shared vertices; welding them lets the GPU shade each once
        var mesh = Welded(generated);
        Raylib.UnloadMesh(generated);
        owned.Add(mesh);
        // The mesh stands in for its own hull here and has been recorded only once, so it is not
        // unloaded twice.
        if (!withHull) return new Part(mesh, mesh, local);
        var hull = SmoothedCopy(mesh);
        owned.Add(hull);
        return new Part(mesh, hull, local);
    }

    private Part[][] MakeShadowCasters()
    {
        var casters = new Part[primitives.Length][];
        // The box has no facets to save, so the same parts are reused without being recorded
        // again.
        casters[(int)PrimitiveMesh.Box] = primitives[(int)PrimitiveMesh.Box];
        casters[(int)PrimitiveMesh.Plane] = [];
        casters[(int)PrimitiveMesh.Sphere] = [Make(Raylib.GenMeshSphere(0.5f, 6, 8), Matrix4x4.Identity, false)];
        casters[(int)PrimitiveMesh.Cylinder] = [Make(Cylinder(0.5f, 2, 8), Matrix4x4.CreateTranslation(0, -1, 0), false)];
        casters[(int)PrimitiveMesh.Cone] = [Make(Raylib.GenMeshCone(0.5f, 1, 8), Matrix4x4.CreateTranslation(0, -0.5f, 0), false)];
        var cap = Make(Raylib.GenMeshHemiSphere(0.5f, 3, 8), Matrix4x4.Identity, false);
        casters[(int)PrimitiveMesh.Capsule] =
        [
            Make(Cylinder(0.5f, 1, 8), Matrix4x4.CreateTranslation(0, -0.5f, 0), false),
            cap with { Local = Matrix4x4.CreateTranslation(0, 0.5f, 0) },
            cap with { Local = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0) },
        ];
        return casters;
    }

    /// <summary>
    /// Raylib's cylinder with its side in three stacks instead of eight. The rows in between lie on
    /// straight lines and carry the normals of the rows next to the ends, so the surface and its shading
    /// stay as generated with three eighths of the side's triangles (software GL sets up every triangle on
    /// the drawing thread, and the characters are made of capsules). A mesh not laid out as expected is kept.
    /// </summary>
    private static Mesh Cylinder(float radius, float height, int slices)
    {
        // The reduced mesh has only CPU arrays and is not uploaded; Make uploads its welded copy.
        // Exactly one of the two meshes leaves this method, and the other is unloaded here.
        var generated = Raylib.GenMeshCylinder(radius, height, slices);
        var fewer = FewerStacks(generated, slices);
        if (fewer == null)
        {
            Log.Debug($"the {slices}-sided cylinder is not laid out as expected; drawn with all its stacks");
            return generated;
        }
        Raylib.UnloadMesh(generated);
        return fewer.Value;
    }

    private const int GeneratedStacks = 8;
    /// <summary>
    /// Three bands remain: 0 to 1, 1 to 7 and 7 to 8. With 12 slices the side falls from 192
    /// triangles to 72.
    /// </summary>
    private static readonly int[] KeptRows = [0, 1, GeneratedStacks - 1, GeneratedStacks];

    /// <summary>
    /// Returns null as soon as the source differs from the expected grid, leaving the source
    /// untouched. It first sorts triangles into caps and side, then checks that the middle rows are
    /// redundant, and only then builds the new mesh.
    /// </summary>
    private static Mesh? FewerStacks(Mesh source, int slices)
    {
        if (source.Indices != null || source.TexCoords == null || source.Normals == null) return null;
        int triangles = source.VertexCount / 3;
        // Maps a grid point to one source vertex there. The source is unindexed, so a point comes
        // up once for each triangle that touches it.
        var grid = new Dictionary<(int stack, int slice), int>();
        var capTriangles = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            bool cap = true;
            // A triangle belongs to a cap when all three normals are within a hair of straight up
            // or down.
            for (int c = 0; c < 3; c++) cap &= MathF.Abs(Normal(source, t * 3 + c).Y) > 0.999f;
            if (cap)
            {
                capTriangles.Add(t);
                continue;
            }
            for (int c = 0; c < 3; c++)
            {
                int i = t * 3 + c;
                // the side's texture coordinates are (stack, slice) fractions of its grid
                float u = source.TexCoords[i * 2] * GeneratedStacks, v = source.TexCoords[i * 2 + 1] * slices;
                var key = ((int)MathF.Round(u), (int)MathF.Round(v));
                // A texture coordinate of 0.375 gives stack 3 exactly; one that falls between grid
                // lines means another layout.
                if (MathF.Abs(u - key.Item1) > 1e-3f || MathF.Abs(v - key.Item2) > 1e-3f) return null;
                // Vertices sharing a grid point must agree in position and normal, or keeping just
                // one would change the shape or its shading.
                if (grid.TryGetValue(key, out int seen) && !Same(source, seen, i)) return null;
                grid[key] = i;
            }
        }
        // Slices + 1 columns, because the seam appears twice, with texture coordinates 0 and 1.
        // For 12 slices that is 9 * 13 = 117 points.
        if (grid.Count != (GeneratedStacks + 1) * (slices + 1)) return null;
        for (int s = 0; s <= slices; s++)
        {
            var low = Position(source, grid[(1, s)]);
            var high = Position(source, grid[(GeneratedStacks - 1, s)]);
            var normal = Normal(source, grid[(1, s)]);
            // Runs up to row 7 although that is the end of the line, because its normal must match
            // row 1 as well.
            for (int k = 2; k < GeneratedStacks; k++)
            {
                int i = grid[(k, s)];
                // Row 1 maps to 0 and row 7 to 1, so row 4 should lie halfway, at 3 / 6.
                var onLine = Vector3.Lerp(low, high, (k - 1f) / (GeneratedStacks - 2));
                if (Vector3.Distance(Position(source, i), onLine) > 1e-4f || Vector3.Distance(Normal(source, i), normal) > 1e-4f) return null;
            }
        }

        var corners = new List<int>();
        for (int r = 0; r + 1 < KeptRows.Length; r++)
        {
            int k0 = KeptRows[r], k1 = KeptRows[r + 1];
            for (int s = 0; s < slices; s++)
            {
                // The two triangles of the quad share the diagonal from a to b.
                int a = grid[(k1, s)], b = grid[(k0, s + 1)], c = grid[(k0, s)], d = grid[(k1, s + 1)];
                AddFacingOut(source, corners, a, b, c);
                AddFacingOut(source, corners, a, d, b);
            }
        }
        foreach (int t in capTriangles)
            for (int c = 0; c < 3; c++) corners.Add(t * 3 + c);

        int n = corners.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = n / 3 };
        // Raylib's own allocator, because UnloadMesh later frees these arrays with its
        // counterpart.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (int k = 0; k < n; k++)
        {
            int i = corners[k];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[k * 3 + c] = source.Vertices[i * 3 + c];
                mesh.Normals[k * 3 + c] = source.Normals[i * 3 + c];
            }
            mesh.TexCoords[k * 2] = source.TexCoords[i * 2];
            mesh.TexCoords[k * 2 + 1] = source.TexCoords[i * 2 + 1];
        }
        return mesh;
    }

    /// <summary>Adds a triangle wound so that it faces the way its normals point, as the generated ones do.</summary>
    private static void AddFacingOut(Mesh m, List<int> corners, int a, int b, int c)
    {
        // The cross product's direction follows the winding. For a = (0,0,0), b = (1,0,0), c =
        // (0,0,1) it is (0,-1,0); with normals pointing up the dot product is negative, so the
        // corners are stored as a, c, b.
        var face = Vector3.Cross(Position(m, b) - Position(m, a), Position(m, c) - Position(m, a));
        bool outward = Vector3.Dot(face, Normal(m, a) + Normal(m, b) + Normal(m, c)) >= 0f;
        corners.Add(a);
        corners.Add(outward ? b : c);
        corners.Add(outward ? c : b);
    }

    private static bool Same(Mesh m, int i, int j) =>
        Vector3.Distance(Position(m, i), Position(m, j)) <= 1e-5f && Vector3.Distance(Normal(m, i), Normal(m, j)) <= 1e-5f;

    private static Vector3 Position(Mesh m, int i) => new(m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]);

    private static Vector3 Normal(Mesh m, int i) => new(m.Normals[i * 3], m.Normals[i * 3 + 1], m.Normals[i * 3 + 2]);

    /// <summary>The same triangles with each normal averaged over every vertex at that position.</summary>
    private static Mesh SmoothedCopy(Mesh source)
    {
        int n = source.VertexCount;
        var sums = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < n; i++)
        {
            var key = Key(source.Vertices, i);
            var normal = new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]);
            // A box corner collects (1,0,0), (0,1,0) and (0,0,1), which normalise to about 0.577
            // on each axis.
            sums[key] = sums.TryGetValue(key, out var s) ? s + normal : normal;
        }
        var copy = new Mesh { VertexCount = n, TriangleCount = source.TriangleCount };
        copy.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        copy.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        for (int i = 0; i < n * 3; i++) copy.Vertices[i] = source.Vertices[i];
        for (int i = 0; i < n; i++)
        {
            var s = sums[Key(source.Vertices, i)];
            // Opposite normals can cancel out, and normalising a zero vector would give NaN, so
            // such a vertex points up.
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
        // The copy has no texture coordinates and its normals now agree at each position, so
        // welding joins what hard edges kept apart: a box goes from 24 vertices to 8.
        var welded = Welded(copy);
        Raylib.UnloadMesh(copy);
        return welded;
    }

    /// <summary>An indexed copy in which vertices equal in position, normal and texture coordinate are one.</summary>
    private static Mesh Welded(Mesh source)
    {
        int corners = source.Indices != null ? source.TriangleCount * 3 : source.VertexCount;
        var map = new Dictionary<(int, int, int, int, int, int, int, int), ushort>();
        // Position in this list is the new vertex index; the value is the first source vertex that
        // had that key.
        var order = new List<int>();
        var indices = new ushort[corners];
        for (int k = 0; k < corners; k++)
        {
            int i = source.Indices != null ? source.Indices[k] : k;
            // Values are compared after rounding to 1/10000, so 0.50004 and 0.49996 both become
            // 5000 and match. A missing texture coordinate counts as 0.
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
        // triangles with two corners in one place (the poles of spheres) cover nothing but still cost their setup
        var kept = new List<ushort>(corners);
        for (int k = 0; k + 2 < corners; k += 3)
        {
            int a = order[indices[k]], b = order[indices[k + 1]], c = order[indices[k + 2]];
            // Compares places, not indices: corners meeting at a pole can differ in normal or
            // texture coordinate and so keep separate indices. Vertices used only by dropped
            // triangles stay in the buffer.
            if (SamePlace(source, a, b) || SamePlace(source, b, c) || SamePlace(source, a, c)) continue;
            kept.Add(indices[k]);
            kept.Add(indices[k + 1]);
            kept.Add(indices[k + 2]);
        }
        corners = kept.Count;
        indices = kept.ToArray();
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
            // The array is filled with zeros when the source has none, so each welded mesh has the
            // same set of attributes.
            mesh.TexCoords[v * 2] = source.TexCoords != null ? source.TexCoords[i * 2] : 0f;
            mesh.TexCoords[v * 2 + 1] = source.TexCoords != null ? source.TexCoords[i * 2 + 1] : 0f;
        }
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(corners * sizeof(ushort)));
        for (int k = 0; k < corners; k++) mesh.Indices[k] = indices[k];
        // The upload writes the GPU ids into this struct, so copies must be taken after it, as the
        // return does.
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    private static int Q(float v) => (int)MathF.Round(v * 1e4f);

    private static bool SamePlace(Mesh m, int i, int j) =>
        Q(m.Vertices[i * 3]) == Q(m.Vertices[j * 3]) && Q(m.Vertices[i * 3 + 1]) == Q(m.Vertices[j * 3 + 1]) && Q(m.Vertices[i * 3 + 2]) == Q(m.Vertices[j * 3 + 2]);

    /// <summary>
    /// Rounds as Q does, so the vertices averaged together are the ones that welding treats as
    /// being in one place.
    /// </summary>
    private static (int, int, int) Key(float* v, int i) =>
        ((int)MathF.Round(v[i * 3] * 1e4f), (int)MathF.Round(v[i * 3 + 1] * 1e4f), (int)MathF.Round(v[i * 3 + 2] * 1e4f));

    public void Dispose()
    {
        foreach (var mesh in owned) Raylib.UnloadMesh(mesh);
        // Emptying the list makes a second call do nothing instead of freeing the meshes again.
        owned.Clear();
    }
}
