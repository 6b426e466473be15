using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Arcburst.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    private void Draw3D(in SceneView view, bool shadows)
    {
        var camera = new Camera3D
        {
            Position = ToRender(view.eye),
            Target = ToRender(view.eye + view.forward),
            Up = ToRender(view.up),
            FovY = view.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(view.nearClip, view.farClip);
        Raylib.BeginMode3D(camera);

        uint depthTexture = shadows ? shadowTexture : Rlgl.GetTextureIdDefault();
        lit.BindShadowMap(ShadowSlot, depthTexture);
        if (instancing) litInstanced.BindShadowMap(ShadowSlot, depthTexture);

        // the mirror turns every triangle's winding around, so the faces to drop are the "front" ones
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var r in drawList.Singles) DrawRenderer(r);
        if (instancing) DrawBatches(drawList.Batches, shadowPass: false);

        DrawOutlines(view);

        Rlgl.DisableBackfaceCulling();
        if (drawList.Transparent.Count > 0)
        {
            // far to near, without writing depth, so nearer glass does not hide farther glass
            Rlgl.DisableDepthMask();
            foreach (var r in drawList.Transparent) DrawRenderer(r);
            Rlgl.EnableDepthMask();
        }

        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);

        DrawImmediate(view);
        WorldOverlay?.Invoke();

        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>One instanced draw per primitive part and batch; the lit pass carries each colour in its matrix.</summary>
    private void DrawBatches(List<MeshRenderer>[] batches, bool shadowPass)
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
            EnsureInstanceMatrices(list.Count);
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
}
