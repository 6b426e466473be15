using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using Camera = Arcburst.Platform.Rendering.Camera;
using Color = Arcburst.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Arcburst.Desktop;

/// <summary>
/// Draws the engine's scene through the main camera (3D pass), then its screen texts (UI pass).
/// The world is left-handed and OpenGL right-handed, so everything goes to render space mirrored in x.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Text sizes are authored for a screen this many pixels wide.</summary>
    public const float ReferenceWidth = 1080f;

    // light travels down, a little to +x and away from a camera looking along +z: tops brightest, fronts lit, sides differ
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Vector3 SunColor = new(0.75f, 0.72f, 0.66f);
    private static readonly Vector3 AmbientColor = new(0.36f, 0.38f, 0.44f);
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly RColor NoCameraBackground = new(40, 40, 40, 255);

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 normal;
        void main()
        {
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(normal), -sunDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + sunColor * lambert), colDiffuse.a);
        }
        """;

    /// <summary>A primitive is one or more generated meshes, each placed by a local matrix (row-vector convention).</summary>
    private readonly record struct Part(Model Model, Matrix4x4 Local);

    private readonly Part[][] primitives;
    private readonly List<Model> models = new();
    private Material material;
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<(MeshRenderer renderer, float distance)> transparent = new();
    private readonly List<ScreenText> texts = new();
    private bool disposed;

    public RaylibRenderer()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        SetVector(shader, "sunDirection", ToRender(SunDirection));
        SetVector(shader, "sunColor", SunColor);
        SetVector(shader, "ambientColor", AmbientColor);

        // unit sizes: box 1, sphere diameter 1, capsule and cylinder diameter 1 and height 2 along y, plane 10 x 10 on xz,
        // cone diameter 1 and height 1; all centred on the origin. Raylib builds cylinders and cones up from y = 0.
        primitives = new Part[Enum.GetValues<PrimitiveMesh>().Length][];
        primitives[(int)PrimitiveMesh.Box] = [Make(Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Sphere] = [Make(Raylib.GenMeshSphere(0.5f, 16, 32), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Cylinder] = [Make(Raylib.GenMeshCylinder(0.5f, 2, 32), Matrix4x4.CreateTranslation(0, -1, 0))];
        primitives[(int)PrimitiveMesh.Plane] = [Make(Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity)];
        primitives[(int)PrimitiveMesh.Cone] = [Make(Raylib.GenMeshCone(0.5f, 1, 32), Matrix4x4.CreateTranslation(0, -0.5f, 0))];
        var cap = Raylib.LoadModelFromMesh(Raylib.GenMeshHemiSphere(0.5f, 16, 32));
        models.Add(cap);
        primitives[(int)PrimitiveMesh.Capsule] =
        [
            Make(Raylib.GenMeshCylinder(0.5f, 1, 32), Matrix4x4.CreateTranslation(0, -0.5f, 0)),
            new Part(cap, Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            new Part(cap, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.5f, 0)),
        ];
    }

    private Part Make(Mesh mesh, Matrix4x4 local)
    {
        var model = Raylib.LoadModelFromMesh(mesh);
        models.Add(model);
        return new Part(model, local);
    }

    private static void SetVector(Shader shader, string name, Vector3 value)
    {
        int location = Raylib.GetShaderLocation(shader, name);
        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        Collect(engine);
        var camera = Camera.Main;
        if (camera == null)
        {
            Raylib.ClearBackground(NoCameraBackground);
            Raylib.DrawText("no camera", 10, 10, 20, RColor.LightGray);
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
            Draw3D(camera);
        }
        DrawTexts(engine.ScreenWidth, engine.ScreenHeight);
    }

    private void Collect(Engine engine)
    {
        opaque.Clear();
        transparent.Clear();
        texts.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.IsActiveAndEnabled:
                    if (r.color.a < 1f) transparent.Add((r, 0));
                    else opaque.Add(r);
                    break;
                case ScreenText t when t.IsActiveAndEnabled:
                    texts.Add(t);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void Draw3D(Camera camera)
    {
        var pose = camera.Transform;
        Vector3 position = pose.Position;
        var view = new Camera3D
        {
            Position = ToRender(position),
            Target = ToRender(position + pose.Forward),
            Up = ToRender(pose.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.nearClip, camera.farClip);
        Raylib.BeginMode3D(view);
        // the mirror turns every triangle's winding around; draw both sides rather than cull the wrong ones
        Rlgl.DisableBackfaceCulling();

        foreach (var r in opaque) DrawRenderer(r);

        if (transparent.Count > 0)
        {
            // far to near, without writing depth, so nearer glass does not hide farther glass
            for (int i = 0; i < transparent.Count; i++)
                transparent[i] = (transparent[i].renderer, Vector3.DistanceSquared(transparent[i].renderer.Transform.Position, position));
            transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }

        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        int index = (int)renderer.mesh;
        if ((uint)index >= (uint)primitives.Length) return;
        var world = renderer.Transform.WorldMatrix;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.color);
        foreach (var part in primitives[index])
        {
            // the engine's matrices map row vectors (p * M); Raylib's map column vectors, hence the transpose
            var toRender = Matrix4x4.Transpose(part.Local * world * Mirror);
            Raylib.DrawMesh(part.Model.Meshes[0], material, toRender);
        }
    }

    private void DrawTexts(int width, int height)
    {
        if (texts.Count == 0) return;
        var font = Raylib.GetFontDefault();
        float scale = width / ReferenceWidth;
        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t.text)) continue;
            float size = MathF.Max(1f, t.fontSize * scale);
            // the default font is 10 px high and spaced by a tenth of its size
            float spacing = size / 10f;
            var extent = Raylib.MeasureTextEx(font, t.text, size, spacing);
            var at = new Vector2(
                t.position.X * width - extent.X * t.alignment,
                t.position.Y * height - extent.Y * 0.5f);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));

            var colour = ToRaylib(t.color);
            var outline = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.85f));
            float o = MathF.Max(1f, MathF.Round(size / 16f));
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0)
                        Raylib.DrawTextEx(font, t.text, at + new Vector2(dx * o, dy * o), size, spacing, outline);
            Raylib.DrawTextEx(font, t.text, at, size, spacing, colour);
        }
    }

    private static Vector3 ToRender(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static RColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees the GPU meshes and the shader; needs the window still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var model in models) Raylib.UnloadModel(model);
        models.Clear();
        Raylib.UnloadMaterial(material);
    }
}
