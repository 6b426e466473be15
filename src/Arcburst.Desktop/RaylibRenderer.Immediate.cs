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
        bool overlays = false;
        foreach (var sprite in drawList.Sprites)
        {
            if (sprite.overlay) overlays = true;
            else DrawSprite(sprite);
        }

        foreach (var emitter in drawList.Emitters)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(emitter.additive ? BlendMode.Additive : BlendMode.Alpha);
            var texture = textures.Get(emitter.texture) ?? (emitter.shape == ParticleShape.Puff ? puff : dot);
            if (emitter.shape == ParticleShape.Streak) DrawStreaks(emitter, texture, view.eye);
            else DrawParticles(emitter, texture, view.right, view.up);
            Raylib.EndBlendMode();
        }

        if (overlays)
        {
            // marks that must be seen through what stands in front of them, last and without the depth test
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            foreach (var sprite in drawList.Sprites)
                if (sprite.overlay) DrawSprite(sprite);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Each particle a thin quad from where it is back along its motion, turned to face the camera.</summary>
    private static void DrawStreaks(ParticleEmitter emitter, Texture2D texture, Vector3 eye)
    {
        var particles = emitter.Particles;
        var tint = emitter.HasPropertyBlock ? emitter.ResolveColor(Color.White) : Color.White;
        float stretch = emitter.stretch;
        for (int start = 0; start < particles.Length; start += QuadChunk)
        {
            int end = Math.Min(particles.Length, start + QuadChunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                if (!(p.size > 0f)) continue;
                float speed = p.velocity.Length();
                var along = speed > 1e-4f ? p.velocity / speed : Vector3.UnitY;
                var tail = p.position - along * (p.size * 0.5f + speed * stretch);
                var side = Vector3.Cross(along, p.position - eye);
                float sideLength = side.Length();
                if (!(sideLength > 1e-6f)) continue;
                side *= p.size * 0.25f / sideLength;
                var c = ToRaylib(p.color * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 1); Vertex(tail - side);
                Rlgl.TexCoord2f(1, 1); Vertex(tail + side);
                Rlgl.TexCoord2f(1, 0); Vertex(p.position + along * (p.size * 0.5f) + side);
                Rlgl.TexCoord2f(0, 0); Vertex(p.position + along * (p.size * 0.5f) - side);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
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
        Rlgl.SetTexture(texture?.Id ?? (quad.soft ? dot.Id : Rlgl.GetTextureIdDefault()));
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
