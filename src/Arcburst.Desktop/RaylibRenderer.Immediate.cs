using System.Numerics;
using Arcburst.Platform.Rendering;
using Raylib_cs;
using Color = Arcburst.Platform.Core.Color;

namespace Arcburst.Desktop;

public sealed partial class RaylibRenderer
{
    /// <summary>Camera-facing strips, blast areas, sprites and particles, through Raylib's batch.</summary>
    private void DrawImmediate(in SceneView view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        foreach (var run in drawList.TriangleRuns) DrawTriangles(drawList.Triangles, run);
        foreach (var sprite in drawList.Sprites) DrawSprite(sprite);

        foreach (var emitter in drawList.Emitters)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(emitter.additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawParticles(emitter, textures.Get(emitter.texture) ?? dot, view.right, view.up);
            Raylib.EndBlendMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTriangles(List<Vector3> points, TriangleRun run)
    {
        var c = ToRaylib(run.color);
        int stop = run.start + run.count - run.count % 3;
        for (int start = run.start; start + 2 < stop; start += QuadChunk * 3)
        {
            int end = Math.Min(stop, start + QuadChunk * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < end; i++) Vertex(points[i]);
            Rlgl.End();
        }
    }

    private void DrawSprite(in SpriteQuad quad)
    {
        var texture = textures.Get(quad.sprite);
        var colour = ToRaylib(quad.color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(0, 1); Vertex(quad.a);
        Rlgl.TexCoord2f(1, 1); Vertex(quad.b);
        Rlgl.TexCoord2f(1, 0); Vertex(quad.c);
        Rlgl.TexCoord2f(0, 0); Vertex(quad.d);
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
}
