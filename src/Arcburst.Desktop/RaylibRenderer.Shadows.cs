using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;

namespace Arcburst.Desktop;

public sealed partial class RaylibRenderer
{
    private bool shadowMapValid;
    private float shadowWorldSize = 1f;
    private HashCode128 lastShadowKey;
    private Matrix4x4 lastLightVP;

    /// <summary>Draws the shadow casters as the sun sees them; false when there is nothing to cast.</summary>
    private bool DrawShadowMap(Vector3 sunDirection, out Matrix4x4 lightVP)
    {
        lightVP = Matrix4x4.Identity;
        if (drawList.BoundedCasters == 0) return false;
        // a still scene keeps last frame's map: the pass is redrawn only when a caster or the sun moved
        var key = ShadowKey(sunDirection);
        if (shadowMapValid && key == lastShadowKey)
        {
            lightVP = lastLightVP;
            return true;
        }
        var min = drawList.CasterBoundsMin;
        var max = drawList.CasterBoundsMax;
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
        if (instancing) DrawBatches(drawList.ShadowBatches, shadowPass: true);
        else
        {
            foreach (var r in drawList.ShadowCasters)
            {
                var world = r.Transform.WorldMatrix;
                foreach (var part in meshes.ShadowFor(r.mesh))
                    Raylib.DrawMesh(part.Mesh, depthMaterial, Matrix4x4.Transpose(part.Local * world * Mirror));
            }
        }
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
        foreach (var r in drawList.ShadowCasters)
        {
            if (r.mesh == PrimitiveMesh.Plane) continue;
            h.Add((int)r.mesh);
            var m = r.Transform.WorldMatrix;
            h.Add(m.M11); h.Add(m.M12); h.Add(m.M13);
            h.Add(m.M21); h.Add(m.M22); h.Add(m.M23);
            h.Add(m.M31); h.Add(m.M32); h.Add(m.M33);
            h.Add(m.M41); h.Add(m.M42); h.Add(m.M43);
        }
        return h;
    }
}
