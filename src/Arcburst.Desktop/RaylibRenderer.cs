using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using Camera = Arcburst.Platform.Rendering.Camera;
using Color = Arcburst.Platform.Core.Color;
using Light = Arcburst.Platform.Rendering.Light;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Arcburst.Desktop;

/// <summary>
/// Draws a frame: the sun's shadow map, the 3D pass into a render texture of the drawn resolution
/// (window size times the render scale), the post-processing blit that stretches it over the whole
/// window; the UI is drawn over it afterwards, at window resolution, by the UI renderer.
/// The world is left-handed and OpenGL right-handed, so everything goes to render space mirrored in x.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>Text sizes and outline widths are authored for a screen this many pixels wide.</summary>
    public const float ReferenceWidth = 1080f;
    private const int ShadowMapSize = 1024;
    private const int ShadowSlot = 10;
    private const float MaxShadowRadius = 40f;
    private const int QuadChunk = 1024;

    // with no lights authored: down, a little to +x and away from a camera looking along +z
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
    private static readonly Vector3 DefaultSunColor = new(0.75f, 0.72f, 0.66f);
    private static readonly Vector3 DefaultAmbient = new(0.36f, 0.38f, 0.44f);
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    private static readonly RColor NoCameraBackground = new(40, 40, 40, 255);

    private readonly PrimitiveMeshes meshes;
    private readonly TextureCache textures;
    private readonly LitProgram lit, litInstanced;
    private readonly Shader depth, depthInstanced, outline, outlineInstanced, post;
    private RMaterial depthMaterial, depthInstancedMaterial, outlineMaterial, outlineInstancedMaterial;
    private readonly ShadowMap? shadowMap;
    private readonly Texture2D dot;
    private RenderTexture2D scene;
    private bool hasScene;

    private readonly int locOutlineSize, locPixelSize;
    private readonly int locVignette, locVignetteColor, locSaturation, locContrast, locExposure, locColorFilter;

    // what the frame draws, collected once per frame and reused
    private readonly List<MeshRenderer> opaque = new();
    private readonly List<(MeshRenderer renderer, float distance)> transparent = new();
    private readonly List<Outline> outlines = new();
    private readonly List<MeshRenderer> outlined = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<ParticleEmitter> emitters = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<WorldText> worldTexts = new();
    private readonly List<LineOfSightArea> areas = new();
    private readonly List<Light> lights = new();
    private readonly List<Vector3> triangles = new();
    private readonly Vector3[] pointPositions = new Vector3[Light.MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[Light.MaxPointLights];
    private readonly float[] pointRanges = new float[Light.MaxPointLights];
    private readonly List<(Light light, float distance)> pointCandidates = new();
    private readonly bool instancing;
    private bool shadowMapValid;
    private float shadowWorldSize = 1f;
    private HashCode128 lastShadowKey;
    private Matrix4x4 lastLightVP;
    // plain meshes drawn together, one list of instance matrices per primitive part
    private readonly List<MeshRenderer>[] batches = new List<MeshRenderer>[Enum.GetValues<PrimitiveMesh>().Length];
    private readonly List<Outline>[] hullOwners = new List<Outline>[Enum.GetValues<PrimitiveMesh>().Length];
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
        for (int i = 0; i < batches.Length; i++)
        {
            batches[i] = new List<MeshRenderer>();
            hullOwners[i] = new List<Outline>();
        }
        meshes = new PrimitiveMeshes();

        lit = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, "lit", instanced: false);
        litInstanced = new LitProgram(Shaders.LitInstancedVertex, Shaders.LitFragment, "instanced lit", instanced: true);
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

        depthMaterial = MaterialWith(depth);
        depthInstancedMaterial = MaterialWith(depthInstanced);
        outlineMaterial = MaterialWith(outline);
        outlineInstancedMaterial = MaterialWith(outlineInstanced);
        locPixelSize = Raylib.GetShaderLocation(outlineInstanced, "pixelSize");

        locOutlineSize = Raylib.GetShaderLocation(outline, "outlineSize");
        locVignette = Raylib.GetShaderLocation(post, "vignette");
        locVignetteColor = Raylib.GetShaderLocation(post, "vignetteColor");
        locSaturation = Raylib.GetShaderLocation(post, "saturation");
        locContrast = Raylib.GetShaderLocation(post, "contrast");
        locExposure = Raylib.GetShaderLocation(post, "exposure");
        locColorFilter = Raylib.GetShaderLocation(post, "colorFilter");

        bool depthOk = depth.Id != Rlgl.GetShaderIdDefault() && lit.Compiled && lit.HasShadowSampler;
        shadowMap = depthOk ? ShadowMap.TryCreate(ShadowMapSize) : null;
        if (!depthOk) Log.Warning("shadows are off: the shadow shaders did not compile on this driver");

        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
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
        Collect(engine);
        var camera = Camera.Main;
        if (camera == null)
        {
            Raylib.ClearBackground(NoCameraBackground);
            Raylib.DrawText("no camera", 10, 10, 20, RColor.LightGray);
        }
        else
        {
            int width = Screen.Width, height = Screen.Height;
            EnsureSceneTarget(width, height);
            DrawnSize = (width, height);

            SetLights(camera, out var sunDirection, out bool sunShadows);
            var lightVP = Matrix4x4.Identity;
            bool shadows = shadowMap != null && sunShadows && DrawShadowMap(sunDirection, out lightVP);
            float texel = 1f / ShadowMapSize;
            float worldTexel = shadowWorldSize / ShadowMapSize;
            lit.SetShadows(shadows, lightVP, texel, worldTexel);
            litInstanced.SetShadows(shadows, lightVP, texel, worldTexel);

            Raylib.BeginTextureMode(scene);
            Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
            Draw3D(camera, shadows, width);
            DrawWorldTexts(camera, width, height);
            Raylib.EndTextureMode();

            Blit(PostProcessVolume.Current(engine));
        }
    }

    // ------------------------------------------------------------------ collecting

    private void Collect(Engine engine)
    {
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        lines.Clear();
        emitters.Clear();
        sprites.Clear();
        worldTexts.Clear();
        areas.Clear();
        lights.Clear();
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    private void Visit(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour { IsActiveAndEnabled: true }) continue;
            switch (c)
            {
                case MeshRenderer r:
                    if (r.IsTransparent) transparent.Add((r, 0));
                    else opaque.Add(r);
                    break;
                case Outline ol when ol.IsVisible: outlines.Add(ol); break;
                case LineRenderer l: lines.Add(l); break;
                case ParticleEmitter p: emitters.Add(p); break;
                case SpriteRenderer s: sprites.Add(s); break;
                case WorldText w: worldTexts.Add(w); break;
                case LineOfSightArea a: areas.Add(a); break;
                case Light light: lights.Add(light); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (hasScene && scene.Texture.Width == width && scene.Texture.Height == height) return;
        if (hasScene) Raylib.UnloadRenderTexture(scene);
        scene = Raylib.LoadRenderTexture(width, height);
        Log.Debug($"3D pass drawn at {width}x{height} for a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window");
        // stretched over the window when the render scale is below 1
        Raylib.SetTextureFilter(scene.Texture, TextureFilter.Bilinear);
        hasScene = true;
    }

    // ------------------------------------------------------------------ lights and shadows

    private void SetLights(Camera camera, out Vector3 sunDirection, out bool sunShadows)
    {
        Light? sun = null;
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        pointCandidates.Clear();
        var eye = camera.Transform.Position;
        foreach (var light in lights)
        {
            switch (light.lightType)
            {
                case LightType.Directional when sun == null: sun = light; break;
                case LightType.Ambient:
                    ambient += Rgb(light.color) * light.intensity;
                    anyAmbient = true;
                    break;
                case LightType.Point when light.intensity > 0f && light.range > 0f:
                    pointCandidates.Add((light, Vector3.DistanceSquared(light.Transform.Position, eye)));
                    break;
            }
        }
        if (pointCandidates.Count > Light.MaxPointLights) pointCandidates.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int count = Math.Min(pointCandidates.Count, Light.MaxPointLights);
        for (int i = 0; i < count; i++)
        {
            var l = pointCandidates[i].light;
            pointPositions[i] = ToRender(l.Transform.Position);
            pointColors[i] = Rgb(l.color) * l.intensity;
            pointRanges[i] = l.range;
        }

        sunDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : DefaultSunDirection;
        var sunColor = sun != null ? Rgb(sun.color) * sun.intensity : DefaultSunColor;
        sunShadows = sun == null || sun.shadows;
        if (!anyAmbient) ambient = DefaultAmbient;

        var renderSun = ToRender(sunDirection);
        lit.SetLights(renderSun, sunColor, ambient, count, pointPositions, pointColors, pointRanges);
        litInstanced.SetLights(renderSun, sunColor, ambient, count, pointPositions, pointColors, pointRanges);
    }

    /// <summary>Draws the shadow casters as the sun sees them; false when there is nothing to cast.</summary>
    private bool DrawShadowMap(Vector3 sunDirection, out Matrix4x4 lightVP)
    {
        lightVP = Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int casters = 0;
        foreach (var r in opaque)
        {
            if (!r.castShadows || r.mesh == PrimitiveMesh.Plane) continue;
            var p = r.Transform.Position;
            var s = r.Transform.LossyScale;
            float extent = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!float.IsFinite(extent) || !float.IsFinite(p.X + p.Y + p.Z)) continue;
            min = Vector3.Min(min, p - new Vector3(extent));
            max = Vector3.Max(max, p + new Vector3(extent));
            casters++;
        }
        if (casters == 0) return false;
        // a still scene keeps last frame's map: the pass is redrawn only when a caster or the sun moved
        var key = ShadowKey(sunDirection);
        if (shadowMapValid && key == lastShadowKey)
        {
            lightVP = lastLightVP;
            return true;
        }
        var center = (min + max) * 0.5f;
        float radius = Math.Clamp((max - min).Length() * 0.5f, 1f, MaxShadowRadius);
        shadowWorldSize = radius * 2f;

        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = new Camera3D
        {
            Position = ToRender(center - sunDirection * (radius + 5f)),
            Target = ToRender(center),
            Up = ToRender(up),
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        var map = shadowMap!;
        Raylib.BeginTextureMode(map.Target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.05, radius * 2f + 10f);
        Raylib.BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        ClearBatches();
        foreach (var r in opaque)
        {
            if (!r.castShadows) continue;
            if (instancing) { batches[(int)r.mesh].Add(r); continue; }
            var world = r.Transform.WorldMatrix;
            foreach (var part in meshes.ShadowFor(r.mesh))
                Raylib.DrawMesh(part.Mesh, depthMaterial, Matrix4x4.Transpose(part.Local * world * Mirror));
        }
        if (instancing) DrawBatches(shadowPass: true);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        lastLightVP = lightVP;
        lastShadowKey = key;
        shadowMapValid = true;
        return true;
    }

    /// <summary>A fingerprint of everything the shadow map depends on: the sun and each caster's mesh and pose.</summary>
    private HashCode128 ShadowKey(Vector3 sunDirection)
    {
        var h = new HashCode128();
        h.Add(sunDirection.X); h.Add(sunDirection.Y); h.Add(sunDirection.Z);
        foreach (var r in opaque)
        {
            if (!r.castShadows || r.mesh == PrimitiveMesh.Plane) continue;
            h.Add((int)r.mesh);
            var m = r.Transform.WorldMatrix;
            h.Add(m.M11); h.Add(m.M12); h.Add(m.M13);
            h.Add(m.M21); h.Add(m.M22); h.Add(m.M23);
            h.Add(m.M31); h.Add(m.M32); h.Add(m.M33);
            h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
        }
        return h;
    }

    // ------------------------------------------------------------------ 3D pass

    private void Draw3D(Camera camera, bool shadows, int drawnWidth)
    {
        var pose = camera.Transform;
        Vector3 eye = pose.Position;
        var view = new Camera3D
        {
            Position = ToRender(eye),
            Target = ToRender(eye + pose.Forward),
            Up = ToRender(pose.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.nearClip, camera.farClip);
        Raylib.BeginMode3D(view);

        uint shadowTexture = shadows ? shadowMap!.DepthTexture : Rlgl.GetTextureIdDefault();
        lit.BindShadowMap(ShadowSlot, shadowTexture);
        if (instancing) litInstanced.BindShadowMap(ShadowSlot, shadowTexture);

        // the mirror turns every triangle's winding around, so the faces to drop are the "front" ones
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var culler = ViewCuller.For(camera);
        ClearBatches();
        foreach (var r in opaque)
        {
            if (!culler.Visible(r)) continue;
            if (instancing && IsPlain(r)) batches[(int)r.mesh].Add(r);
            else DrawRenderer(r);
        }
        if (instancing) DrawBatches(shadowPass: false);

        DrawOutlines(drawnWidth);

        Rlgl.DisableBackfaceCulling();
        if (transparent.Count > 0)
        {
            // far to near, without writing depth, so nearer glass does not hide farther glass
            for (int i = 0; i < transparent.Count; i++)
                transparent[i] = (transparent[i].renderer, Vector3.DistanceSquared(transparent[i].renderer.Transform.Position, eye));
            transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in transparent)
                if (culler.Visible(r)) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        DrawImmediate(camera);
        WorldOverlay?.Invoke();

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Lit, untextured, without emission and receiving shadows: the instanced path can draw it.</summary>
    private static bool IsPlain(MeshRenderer r)
    {
        if (!r.receiveShadows) return false;
        var m = r.material;
        if (m != null && (m.unlit || !string.IsNullOrEmpty(m.texture))) return false;
        var e = r.EffectiveEmission;
        return e.r <= 0f && e.g <= 0f && e.b <= 0f;
    }

    private void ClearBatches()
    {
        foreach (var b in batches) b.Clear();
    }

    private void DrawBatches(bool shadowPass)
    {
        if (!shadowPass)
        {
            lit.SetSurface(Vector3.Zero, false, true);
            litInstanced.SetSurface(Vector3.Zero, false, true);
            ref var albedo = ref litInstanced.Material.Maps[(int)MaterialMapIndex.Albedo];
            albedo.Color = RColor.White;
            albedo.Texture = textures.GetOrDefault(null);
        }
        for (int kind = 0; kind < batches.Length; kind++)
        {
            var list = batches[kind];
            if (list.Count == 0) continue;
            if (instanceMatrices.Length < list.Count) instanceMatrices = new Matrix4x4[Math.Max(list.Count, instanceMatrices.Length * 2)];
            var parts = shadowPass ? meshes.ShadowFor((PrimitiveMesh)kind) : meshes.For((PrimitiveMesh)kind);
            foreach (var part in parts)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    var m = Matrix4x4.Transpose(part.Local * r.Transform.WorldMatrix * Mirror);
                    if (!shadowPass)
                    {
                        // the bottom row of a pose is 0 0 0 1: the shader reads the colour there and restores it
                        var c = r.EffectiveColor;
                        m.M41 = c.r; m.M42 = c.g; m.M43 = c.b;
                    }
                    instanceMatrices[i] = m;
                }
                Raylib.DrawMeshInstanced(part.Mesh, shadowPass ? depthInstancedMaterial : litInstanced.Material, instanceMatrices, list.Count);
            }
        }
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        var parts = meshes.For(renderer.mesh);
        if (parts.Length == 0) return;
        var world = renderer.Transform.WorldMatrix;
        var material = renderer.material;
        var color = renderer.EffectiveColor;
        lit.SetSurface(Rgb(renderer.EffectiveEmission), material is { unlit: true }, renderer.receiveShadows);
        ref var albedo = ref lit.Material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = ToRaylib(color);
        albedo.Texture = textures.GetOrDefault(material?.texture);
        foreach (var part in parts)
        {
            // the engine's matrices map row vectors (p * M); Raylib's map column vectors, hence the transpose
            Raylib.DrawMesh(part.Mesh, lit.Material, Matrix4x4.Transpose(part.Local * world * Mirror));
        }
    }

    private void DrawOutlines(int drawnWidth)
    {
        if (outlines.Count == 0) return;
        // the hull's far side only, so it shows as a rim around the object and not over it
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthMask();
        int drawnHeight = Math.Max(1, DrawnSize.height);
        float scale = drawnWidth / ReferenceWidth;
        // clip-space offset of one pixel
        var pixel = new Vector2(2f / Math.Max(1, drawnWidth), 2f / drawnHeight);
        if (instancing)
        {
            ClearBatches();
            foreach (var o in outlines)
            {
                outlined.Clear();
                o.SceneObject.GetComponentsInChildren(outlined);
                foreach (var r in outlined)
                {
                    if (!r.IsActiveAndEnabled || (uint)r.mesh >= (uint)batches.Length) continue;
                    batches[(int)r.mesh].Add(r);
                    hullOwners[(int)r.mesh].Add(o);
                }
            }
            Raylib.SetShaderValue(outlineInstanced, locPixelSize, &pixel, ShaderUniformDataType.Vec2);
            DrawHullBatches(scale);
            foreach (var list in hullOwners) list.Clear();
        }
        else
        {
            foreach (var o in outlines)
            {
                var size = pixel * (o.width * scale);
                Raylib.SetShaderValue(outline, locOutlineSize, &size, ShaderUniformDataType.Vec2);
                outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(o.color);
                outlined.Clear();
                o.SceneObject.GetComponentsInChildren(outlined);
                foreach (var r in outlined)
                {
                    if (!r.IsActiveAndEnabled) continue;
                    var world = r.Transform.WorldMatrix;
                    foreach (var part in meshes.For(r.mesh))
                        Raylib.DrawMesh(part.Hull, outlineMaterial, Matrix4x4.Transpose(part.Local * world * Mirror));
                }
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0);
    }

    /// <summary>Draws the collected hulls, one instanced draw per primitive part; colour and width ride in each matrix.</summary>
    private void DrawHullBatches(float scale)
    {
        for (int kind = 0; kind < batches.Length; kind++)
        {
            var list = batches[kind];
            if (list.Count == 0) continue;
            if (instanceMatrices.Length < list.Count) instanceMatrices = new Matrix4x4[Math.Max(list.Count, instanceMatrices.Length * 2)];
            foreach (var part in meshes.For((PrimitiveMesh)kind))
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    var o = hullOwners[kind][i];
                    var m = Matrix4x4.Transpose(part.Local * r.Transform.WorldMatrix * Mirror);
                    m.M41 = o.color.r; m.M42 = o.color.g; m.M43 = o.color.b; m.M44 = o.width * scale;
                    instanceMatrices[i] = m;
                }
                Raylib.DrawMeshInstanced(part.Hull, outlineInstancedMaterial, instanceMatrices, list.Count);
            }
        }
    }

    /// <summary>Camera-facing strips, blast areas, sprites and particles, through Raylib's batch.</summary>
    private void DrawImmediate(Camera camera)
    {
        var eye = camera.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        foreach (var area in areas)
        {
            area.BuildFan(triangles);
            DrawTriangles(triangles, area.EffectiveColor);
        }
        foreach (var line in lines)
        {
            line.BuildStrip(eye, triangles);
            DrawTriangles(triangles, line.ResolveColor(line.color));
        }
        foreach (var sprite in sprites) DrawSprite(sprite, camera);

        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (var emitter in emitters)
        {
            if (emitter.ParticleCount == 0) continue;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(emitter.additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawParticles(emitter, textures.Get(emitter.texture) ?? dot, right, up);
            Raylib.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTriangles(List<Vector3> points, Color color)
    {
        if (points.Count < 3) return;
        var c = ToRaylib(color);
        for (int start = 0; start + 2 < points.Count; start += QuadChunk * 3)
        {
            int end = Math.Min(points.Count - points.Count % 3, start + QuadChunk * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < end; i++) Vertex(points[i]);
            Rlgl.End();
        }
    }

    private void DrawSprite(SpriteRenderer sprite, Camera camera)
    {
        var t = sprite.Transform;
        var half = sprite.size * 0.5f;
        Vector3 a, b, c, d;
        if (sprite.billboard)
        {
            var s = t.LossyScale;
            var r = camera.Transform.Right * half.X * s.X;
            var u = camera.Transform.Up * half.Y * s.Y;
            var p = t.Position;
            a = p - r - u; b = p + r - u; c = p + r + u; d = p - r + u;
        }
        else
        {
            a = t.TransformPoint(new Vector3(-half.X, -half.Y, 0));
            b = t.TransformPoint(new Vector3(half.X, -half.Y, 0));
            c = t.TransformPoint(new Vector3(half.X, half.Y, 0));
            d = t.TransformPoint(new Vector3(-half.X, half.Y, 0));
        }
        var texture = textures.Get(sprite.sprite);
        var colour = ToRaylib(sprite.EffectiveColor);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(0, 1); Vertex(a);
        Rlgl.TexCoord2f(1, 1); Vertex(b);
        Rlgl.TexCoord2f(1, 0); Vertex(c);
        Rlgl.TexCoord2f(0, 0); Vertex(d);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawParticles(ParticleEmitter emitter, Texture2D texture, Vector3 right, Vector3 up)
    {
        var particles = emitter.Particles;
        var tint = emitter.HasPropertyBlock ? emitter.ResolveColor(Color.White) : Color.White;
        for (int start = 0; start < particles.Length; start += QuadChunk)
        {
            int end = Math.Min(particles.Length, start + QuadChunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                float h = p.size * 0.5f;
                if (!(h > 0f)) continue;
                float cos = MathF.Cos(p.rotation) * h, sin = MathF.Sin(p.rotation) * h;
                var r = right * cos + up * sin;
                var u = up * cos - right * sin;
                var c = ToRaylib(p.color * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Vertex(p.position - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(p.position + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(p.position + r + u);
                Rlgl.TexCoord2f(0, 0); Vertex(p.position - r + u);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 world) => Rlgl.Vertex3f(-world.X, world.Y, world.Z);

    /// <summary>Texts standing in the scene, drawn over the 3D picture at their projected place and size.</summary>
    private void DrawWorldTexts(Camera camera, int width, int height)
    {
        if (worldTexts.Count == 0) return;
        var font = Raylib.GetFontDefault();
        float tanHalf = MathF.Tan(camera.fieldOfView * 0.5f * EulerMath.Deg2Rad);
        foreach (var w in worldTexts)
        {
            if (string.IsNullOrEmpty(w.text)) continue;
            var v = camera.WorldToViewportPoint(w.Transform.Position);
            if (v.Z <= camera.nearClip) continue;
            float size = w.fontSize / (2f * v.Z * tanHalf) * height;
            if (!(size >= 1f) || size > height) continue;
            float spacing = size / 10f;
            var extent = Raylib.MeasureTextEx(font, w.text, size, spacing);
            var at = new Vector2(v.X * width - extent.X * w.alignment, (1f - v.Y) * height - extent.Y * 0.5f);
            var colour = ToRaylib(w.EffectiveColor);
            if (w.outline) DrawOutlinedText(font, w.text, at, size, spacing, colour);
            else Raylib.DrawTextEx(font, w.text, at, size, spacing, colour);
        }
    }

    // ------------------------------------------------------------------ post-processing

    private void Blit(PostProcessSettings look)
    {
        float vignette = look.vignette, saturation = look.saturation, contrast = look.contrast, exposure = look.exposure;
        var vignetteColor = Rgb(look.vignetteColor);
        var filter = Rgb(look.colorFilter);
        Raylib.SetShaderValue(post, locVignette, &vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locVignetteColor, &vignetteColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(post, locSaturation, &saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locContrast, &contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locExposure, &exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(post, locColorFilter, &filter, ShaderUniformDataType.Vec3);

        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginShaderMode(post);
        // render textures are stored bottom-up, hence the negative source height
        var source = new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height);
        var target = new Rectangle(0, 0, windowWidth, windowHeight);
        Raylib.DrawTexturePro(scene.Texture, source, target, Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
    }

    private static void DrawOutlinedText(Font font, string text, Vector2 at, float size, float spacing, RColor colour)
    {
        var edge = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.85f));
        float o = MathF.Max(1f, MathF.Round(size / 16f));
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0)
                    Raylib.DrawTextEx(font, text, at + new Vector2(dx * o, dy * o), size, spacing, edge);
        Raylib.DrawTextEx(font, text, at, size, spacing, colour);
    }

    // ------------------------------------------------------------------ helpers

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
        if (hasScene) Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadTexture(dot);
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
