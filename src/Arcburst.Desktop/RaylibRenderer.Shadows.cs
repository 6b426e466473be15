using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;

namespace Arcburst.Desktop;

public sealed partial class RaylibRenderer
{
    // shadowMap holds the static casters alone; this one a copy of it with the moving casters over it
    private ShadowMap? movingMap;
    private bool staticDrawn, mapHasMoving;
    private int staticVersion;
    private float shadowWorldSize = 1f;
    private Matrix4x4 lastLightVP;
    private uint shadowTexture;

    /// <summary>
    /// Brings the sun's depth up to date and picks the map the lit pass reads; false when there is nothing
    /// to cast. The static casters are drawn into their own map only when they change; while anything
    /// moves, a second map gets a copy of that depth and the moving casters over it, every frame.
    /// </summary>
    private bool DrawShadowMap(out Matrix4x4 lightVP)
    {
        lightVP = lastLightVP;
        if (drawList.BoundedCasters == 0) return false;
        var map = shadowMap!;
        bool split = movingMap != null;
        bool moving = drawList.MovingCasters.Count > 0;
        // without a second map the moving casters go into the one map, which is redrawn while they move and once after
        if (!staticDrawn || staticVersion != drawList.StaticShadowVersion || (!split && (moving || mapHasMoving)))
        {
            DrawCasters(map, drawList.StaticShadowBatches, drawList.StaticCasters, clear: true, out lightVP);
            if (!split && moving) DrawCasters(map, drawList.MovingShadowBatches, drawList.MovingCasters, clear: false, out lightVP);
            mapHasMoving = !split && moving;
            staticDrawn = true;
            staticVersion = drawList.StaticShadowVersion;
            lastLightVP = lightVP;
        }
        shadowTexture = map.DepthTexture;
        if (!moving || !split) return true;

        Rlgl.DrawRenderBatchActive();
        GlEntryPoints.CopyDepth(map.Target.Id, movingMap!.Target.Id, map.Size);
        DrawCasters(movingMap!, drawList.MovingShadowBatches, drawList.MovingCasters, clear: false, out lightVP);
        shadowTexture = movingMap!.DepthTexture;
        return true;
    }

    /// <summary>Draws casters into a map through the sun's view of the frame the draw list chose.</summary>
    private void DrawCasters(ShadowMap map, List<MeshRenderer>[] batches, List<MeshRenderer> casters, bool clear, out Matrix4x4 lightVP)
    {
        var sun = drawList.SunDirection;
        var center = drawList.SunFrameCenter;
        float radius = drawList.SunFrameRadius;
        shadowWorldSize = radius * 2f;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = new Camera3D
        {
            Position = ToRender(center - sun * (radius + 5f)),
            Target = ToRender(center),
            Up = ToRender(up),
            FovY = radius * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(map.Target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(0.05, radius * 2f + 10f);
        Raylib.BeginMode3D(view);
        // the faces turned to the sun hold the nearest depth of a closed mesh: the far ones are dropped before
        // they are rasterised (the mirror turns the winding, as in the 3D pass)
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        if (instancing) DrawBatches(batches, shadowPass: true);
        else
        {
            foreach (var r in casters)
            {
                var world = r.Transform.WorldMatrix;
                foreach (var part in meshes.ShadowFor(r.mesh))
                    Raylib.DrawMesh(part.Mesh, depthMaterial, Matrix4x4.Transpose(part.Local * world * Mirror));
            }
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Rlgl.SetCullFace(1);
    }
}
