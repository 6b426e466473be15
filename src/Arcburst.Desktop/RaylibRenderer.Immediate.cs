/*
 * Draws the draw list's triangle runs, sprites and particles with depth writes off, so that they
 * do not hide one another through the depth buffer. DrawImmediate fixes the order: triangle runs,
 * ordinary sprites, emitters, then overlay sprites. Long runs and emitters are cut into chunks of
 * QuadChunk to fit the batch, and the vertices all pass through Vertex, which mirrors them. State
 * changes are bracketed by batch flushes, because batched vertices are drawn with whatever state
 * holds at the flush.
 */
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
            // Overlays are only noted here and drawn in a second walk over the list, so that
            // particles cannot cover them.
            if (sprite.overlay) overlays = true;
            else DrawSprite(sprite);
        }

        foreach (var emitter in drawList.Emitters)
        {
            // Sends out what is pending before this emitter's blend mode takes over.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(emitter.additive ? BlendMode.Additive : BlendMode.Alpha);
            // The emitter's own texture comes first; without one, puffs use the puff texture and
            // other shapes the dot.
            var texture = textures.Get(emitter.texture) ?? (emitter.shape == ParticleShape.Puff ? puff : dot);
            DrawParticles(emitter, texture, view);
            Raylib.EndBlendMode();
        }

        if (overlays)
        {
            // marks that must be seen through what stands in front of them, last and without the depth test
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            foreach (var sprite in drawList.Sprites)
                if (sprite.overlay) DrawSprite(sprite);
            // The overlays must be drawn before the depth test comes back, or they would be hidden
            // after all.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTriangles(List<Vector3> points, TriangleRun run)
    {
        var c = ToRaylib(run.color);
        // Drops a trailing incomplete triangle: start 10 and count 8 give a stop of 16, so points
        // 10 to 15 make two triangles.
        int stop = run.start + run.count - run.count % 3;
        // The step is a multiple of three, so no triangle is split between chunks.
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
        // Without a sprite texture, a soft quad uses the dot and a hard one the default white
        // texture, which leaves its plain colour.
        Rlgl.SetTexture(texture?.Id ?? (quad.soft ? dot.Id : Rlgl.GetTextureIdDefault()));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Quad(quad.a, quad.b, quad.c, quad.d);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Each particle one textured quad facing the camera: turned by its rotation, or for streaks a thin quad
    /// from where it is back along its motion.
    /// </summary>
    private static void DrawParticles(ParticleEmitter emitter, Texture2D texture, in SceneView view)
    {
        var particles = emitter.Particles;
        var tint = emitter.HasPropertyBlock ? emitter.ResolveColor(Color.White) : Color.White;
        bool streaks = emitter.shape == ParticleShape.Streak;
        float stretch = emitter.stretch;
        for (int start = 0; start < particles.Length; start += QuadChunk)
        {
            int end = Math.Min(particles.Length, start + QuadChunk);
            // Reserves four vertices for each particle of the chunk; those skipped below just
            // leave room unused.
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                float h = p.size * 0.5f;
                // Written as a negation so that a NaN size is skipped along with zero and negative
                // ones.
                if (!(h > 0f)) continue;
                Vector3 a, b, c, d;
                if (streaks)
                {
                    float speed = p.velocity.Length();
                    // A particle that barely moves has no usable direction, so its streak points
                    // up instead of dividing by almost zero.
                    var along = speed > 1e-4f ? p.velocity / speed : Vector3.UnitY;
                    // With size 0.2, speed 5 and stretch 0.1, the tail lies 0.1 + 0.5 = 0.6 behind
                    // the particle and the head 0.1 ahead.
                    var tail = p.position - along * (h + speed * stretch);
                    var head = p.position + along * h;
                    // Perpendicular to both the motion and the line from the eye, which turns the
                    // strip's flat side to the camera.
                    var side = Vector3.Cross(along, p.position - view.eye);
                    float sideLength = side.Length();
                    // Seen exactly along its motion, a streak has no sideways direction, so it is
                    // skipped.
                    if (!(sideLength > 1e-6f)) continue;
                    // A quarter of the size to each side: size 0.2 makes a strip 0.1 wide.
                    side *= p.size * 0.25f / sideLength;
                    (a, b, c, d) = (tail - side, tail + side, head + side, head - side);
                }
                else
                {
                    // Half the size is already in cos and sin, so r and u are the quad's half
                    // edges, turned in the camera's plane. At rotation 0 they are right * h and up
                    // * h; after a quarter turn, up * h and -right * h.
                    float cos = MathF.Cos(p.rotation) * h, sin = MathF.Sin(p.rotation) * h;
                    var r = view.right * cos + view.up * sin;
                    var u = view.up * cos - view.right * sin;
                    (a, b, c, d) = (p.position - r - u, p.position + r - u, p.position + r + u, p.position - r + u);
                }
                var colour = ToRaylib(p.color * tint);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Quad(a, b, c, d);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Four corners of a textured quad, bottom-left first, counter-clockwise.</summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Texture v runs downwards, so the bottom corners take 1 and the image stands upright.
        Rlgl.TexCoord2f(0, 1); Vertex(a);
        Rlgl.TexCoord2f(1, 1); Vertex(b);
        Rlgl.TexCoord2f(1, 0); Vertex(c);
        Rlgl.TexCoord2f(0, 0); Vertex(d);
    }

    /// <summary>
    /// Mirrors the world in x, so callers pass plain world positions and must not negate x
    /// themselves.
    /// </summary>
    private static void Vertex(Vector3 world) => Rlgl.Vertex3f(-world.X, world.Y, world.Z);
}
