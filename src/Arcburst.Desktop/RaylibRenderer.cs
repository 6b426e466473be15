using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using Color = Arcburst.Platform.Core.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Arcburst.Desktop;

/// <summary>
/// Draws a frame: the sun's shadow map (the static casters' depth kept, the moving ones drawn over a copy
/// of it), then the 3D pass, straight into the window when it is drawn at full scale with a neutral look,
/// else into a render texture of the drawn resolution (window size times the render scale) that the
/// post-processing blit stretches over the window; the UI is drawn over it afterwards, at window
/// resolution, by the UI renderer.
/// What to draw comes from the platform's <see cref="SceneDrawList"/>; this only turns it into Raylib calls.
/// The world is left-handed and OpenGL right-handed, so everything goes to render space mirrored in x.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IDisposable
{
    private const int ShadowMapSize = 1024;
    private const int ShadowSlot = 10;
    private const int QuadChunk = 1024;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly RColor NoCameraBackground = new(40, 40, 40, 255);

    private readonly PrimitiveMeshes meshes;
    private readonly TextureCache textures;
    private readonly LitProgram lit, litInstanced;
    private readonly Shader depth, depthInstanced, outline, outlineInstanced, post;
    private RMaterial depthMaterial, depthInstancedMaterial, outlineMaterial, outlineInstancedMaterial;
    private readonly ShadowMap? shadowMap;
    private readonly Texture2D dot;
    private readonly Texture2D puff;
    private RenderTexture2D scene;
    private bool hasScene;

    private readonly int locOutlineSize, locPixelSize;
    private readonly int locGrade, locVignette, locVignetteColor;

    // what the frame draws, gathered once per frame and reused
    private readonly SceneDrawList drawList = new();
    private readonly bool instancing;
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private bool disposed;

    /// <summary>Size of the 3D picture of the last frame (before it is stretched to the window).</summary>
    public (int width, int height) DrawnSize { get; private set; }
    public bool ShadowsAvailable => shadowMap != null;
    /// <summary>Extra drawing inside the 3D pass, after the scene, in render space (the collider view).</summary>
    public Action? WorldOverlay { get; set; }

    public RaylibRenderer(string? contentRoot)
    {
        textures = new TextureCache(contentRoot);
        meshes = new PrimitiveMeshes();

        lit = new LitProgram(Shaders.LitVertex, plain: false, "lit", instanced: false);
        // instanced draws take only plain meshes
        litInstanced = new LitProgram(Shaders.LitInstancedVertex, plain: true, "instanced lit", instanced: true);
        depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth");
        depthInstanced = LoadShader(Shaders.DepthInstancedVertex, Shaders.DepthFragment, "instanced shadow depth");
        if (depthInstanced.Id != Rlgl.GetShaderIdDefault())
            depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced, "instanceTransform");
        outline = LoadShader(Shaders.OutlineVertex, Shaders.OutlineFragment, "outline");
        outlineInstanced = LoadShader(Shaders.OutlineInstancedVertex, Shaders.OutlineInstancedFragment, "instanced outline");
        if (outlineInstanced.Id != Rlgl.GetShaderIdDefault())
            outlineInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(outlineInstanced, "instanceTransform");
        post = LoadShader(null, Shaders.PostFragment, "post-processing");
        instancing = litInstanced.Compiled && depthInstanced.Id != Rlgl.GetShaderIdDefault() && outlineInstanced.Id != Rlgl.GetShaderIdDefault();
        drawList.GroupInstances = instancing;

        depthMaterial = MaterialWith(depth);
        depthInstancedMaterial = MaterialWith(depthInstanced);
        outlineMaterial = MaterialWith(outline);
        outlineInstancedMaterial = MaterialWith(outlineInstanced);
        locPixelSize = Raylib.GetShaderLocation(outlineInstanced, "pixelSize");

        locOutlineSize = Raylib.GetShaderLocation(outline, "outlineSize");
        locGrade = Raylib.GetShaderLocation(post, "grade");
        locVignette = Raylib.GetShaderLocation(post, "vignette");
        locVignetteColor = Raylib.GetShaderLocation(post, "vignetteColor");

        bool depthOk = depth.Id != Rlgl.GetShaderIdDefault() && lit.Compiled && lit.HasShadowSampler;
        shadowMap = depthOk ? ShadowMap.TryCreate(ShadowMapSize) : null;
        if (!depthOk) Log.Warning("shadows are off: the shadow shaders did not compile on this driver");
        // a second map takes the moving casters over a copy of the static depth; without it the one map is redrawn
        movingMap = shadowMap != null && GlEntryPoints.CanBlit ? ShadowMap.TryCreate(ShadowMapSize) : null;

        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        puff = PuffTexture(64);
    }

    /// <summary>
    /// A ball of smoke lit from above: bright on its upper side, darker below, a soft edge and a few
    /// lumps so puffs do not look like discs. Tinted by the particle's colour when drawn.
    /// </summary>
    private static Texture2D PuffTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        var light = Vector3.Normalize(new Vector3(-0.35f, 0.8f, 0.5f));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // texture rows run top to bottom: +v is up on screen
                float u = (x + 0.5f) / size * 2f - 1f, v = 1f - (y + 0.5f) / size * 2f;
                float angle = MathF.Atan2(v, u);
                float lumpy = 0.86f + 0.07f * MathF.Sin(angle * 5f + 0.7f) + 0.05f * MathF.Sin(angle * 9f + 2.1f);
                float r = MathF.Sqrt(u * u + v * v) / lumpy;
                int at = (y * size + x) * 4;
                if (r >= 1f) continue;
                var n = new Vector3(u, v, MathF.Sqrt(MathF.Max(0f, 1f - r * r)));
                float shade = 0.5f + 0.55f * MathF.Max(0f, Vector3.Dot(Vector3.Normalize(n), light));
                float alpha = MathF.Min(1f, (1f - r) * 2.2f);
                alpha *= alpha * (3f - 2f * alpha);
                byte c = (byte)Math.Clamp(shade * 235f, 0f, 255f);
                pixels[at] = pixels[at + 1] = pixels[at + 2] = c;
                pixels[at + 3] = (byte)(alpha * 255f);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private static Shader LoadShader(string? vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Warning($"the {what} shader did not compile; drawing falls back to Raylib's default shader");
        return shader;
    }

    private static RMaterial MaterialWith(Shader shader)
    {
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine)
    {
        drawList.Build(engine);
        if (!drawList.HasCamera)
        {
            Raylib.ClearBackground(NoCameraBackground);
            Raylib.DrawText("no camera", 10, 10, 20, RColor.LightGray);
            return;
        }
        var view = drawList.View;
        if (DrawnSize != (view.width, view.height))
            Log.Debug($"3D pass drawn at {view.width}x{view.height} for a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window");
        DrawnSize = (view.width, view.height);
        // a neutral look at full scale changes no pixel on the way to the window: draw straight into it
        var look = drawList.Look;
        bool direct = look.IsNeutral && view.width == Raylib.GetScreenWidth() && view.height == Raylib.GetScreenHeight();

        SetLights();
        var lightVP = Matrix4x4.Identity;
        bool shadows = shadowMap != null && drawList.SunShadows && DrawShadowMap(out lightVP);
        float texel = 1f / ShadowMapSize;
        float worldTexel = shadowWorldSize / ShadowMapSize;
        lit.SetShadows(shadows, lightVP, texel, worldTexel);
        litInstanced.SetShadows(shadows, lightVP, texel, worldTexel);

        if (!direct)
        {
            EnsureSceneTarget(view.width, view.height);
            Raylib.BeginTextureMode(scene);
        }
        Raylib.ClearBackground(ToRaylib(view.background));
        Draw3D(view, shadows);
        DrawWorldTexts();
        if (direct) return;
        Raylib.EndTextureMode();

        Blit(look);
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (hasScene && scene.Texture.Width == width && scene.Texture.Height == height) return;
        if (hasScene) Raylib.UnloadRenderTexture(scene);
        scene = Raylib.LoadRenderTexture(width, height);
        // stretched over the window when the render scale is below 1
        Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
        // the filter must not blend the bottom row into the top one when it is stretched
        Raylib.SetTextureWrap(scene.Texture, TextureWrap.Clamp);
        hasScene = true;
    }

    private void EnsureInstanceMatrices(int count)
    {
        if (instanceMatrices.Length < count) instanceMatrices = new Matrix4x4[Math.Max(count, instanceMatrices.Length * 2)];
    }

    private static Vector3 ToRender(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static RColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : (byte)0;

    /// <summary>Frees the GPU resources; needs the window still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        shadowMap?.Dispose();
        movingMap?.Dispose();
        if (hasScene) Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadTexture(puff);
        lit.Dispose();
        litInstanced.Dispose();
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(depthInstanced);
        Raylib.UnloadShader(outline);
        Raylib.UnloadShader(outlineInstanced);
        Raylib.UnloadShader(post);
        // the maps were allocated with the materials; the default texture in them belongs to Raylib
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.MemFree(depthInstancedMaterial.Maps);
        Raylib.MemFree(outlineMaterial.Maps);
        Raylib.MemFree(outlineInstancedMaterial.Maps);
    }
}
