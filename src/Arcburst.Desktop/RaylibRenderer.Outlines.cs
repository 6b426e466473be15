/*
 * Draws the outline hulls inside the 3D pass, after the opaque meshes and before the transparent
 * ones. DrawOutlines sets culling and depth writes, then either sends HullBatches as instanced
 * draws or walks Hulls one by one. Both paths build the same mirrored, transposed matrix as the
 * lit pass, so a hull lines up with its mesh.
 */
using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;

namespace Arcburst.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    private void DrawOutlines(in SceneView view)
    {
        if (!AnyHull()) return;
        // the hull's far side only, so it shows as a rim around the object and not over it
        Rlgl.SetCullFace(1);
        // Depth is still tested but not written, so a rim cannot hide the transparent meshes drawn
        // next.
        Rlgl.DisableDepthMask();
        // clip-space offset of one pixel
        var pixel = new Vector2(2f / Math.Max(1, view.width), 2f / Math.Max(1, view.height));
        if (instancing)
        {
            Raylib.SetShaderValue(outlineInstanced, locPixelSize, &pixel, ShaderUniformDataType.Vec2);
            DrawHullBatches();
        }
        else
        {
            foreach (var hull in drawList.Hulls)
            {
                // The width counts pixels: 3 on a 1280-wide view gives 3 * 2/1280, about 0.0047 in
                // clip-space x.
                var size = pixel * hull.width;
                Raylib.SetShaderValue(outline, locOutlineSize, &size, ShaderUniformDataType.Vec2);
                outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(hull.color);
                var world = hull.renderer.Transform.WorldMatrix;
                foreach (var part in meshes.For(hull.renderer.mesh))
                    Raylib.DrawMesh(part.Hull, outlineMaterial, Matrix4x4.Transpose(part.Local * world * Mirror));
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0);
    }

    private bool AnyHull()
    {
        if (drawList.Hulls.Count > 0) return true;
        foreach (var list in drawList.HullBatches)
            if (list.Count > 0) return true;
        return false;
    }

    /// <summary>Draws the hulls, one instanced draw per primitive part; colour and width ride in each matrix.</summary>
    private void DrawHullBatches()
    {
        var batches = drawList.HullBatches;
        for (int kind = 0; kind < batches.Length; kind++)
        {
            var list = batches[kind];
            if (list.Count == 0) continue;
            EnsureInstanceMatrices(list.Count);
            foreach (var part in meshes.For((PrimitiveMesh)kind))
            {
                // Refilled for each part, since part.Local differs; the lit and shadow batches
                // share this buffer.
                for (int i = 0; i < list.Count; i++)
                {
                    var hull = list[i];
                    var m = Matrix4x4.Transpose(part.Local * hull.renderer.Transform.WorldMatrix * Mirror);
                    // The transposed pose ends in the row 0 0 0 1, which leaves room for four
                    // values; unlike the lit batches, the width also replaces the 1 in M44.
                    m.M41 = hull.color.r; m.M42 = hull.color.g; m.M43 = hull.color.b; m.M44 = hull.width;
                    instanceMatrices[i] = m;
                }
                Raylib.DrawMeshInstanced(part.Hull, outlineInstancedMaterial, instanceMatrices, list.Count);
            }
        }
    }
}
