/*
 * Turns the areas, lines, sprites, emitters and world texts that Visit collected into lists ready
 * to draw. Build runs GatherImmediate and then GatherTexts once the camera is known; both only
 * append, so they rely on Clear having emptied the output lists first. Fans and strips pass one at
 * a time through the shared scratch buffer, which AddRun copies into Triangles with a run to mark
 * the range.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

public sealed partial class SceneDrawList
{
    private readonly List<Vector3> scratch = new();

    /// <summary>World points of the line-of-sight fans, then the line strips, three per triangle.</summary>
    public readonly List<Vector3> Triangles = new();
    /// <summary>One run per fan or strip with anything to draw, in drawing order.</summary>
    public readonly List<TriangleRun> TriangleRuns = new();
    public readonly List<SpriteQuad> Sprites = new();
    /// <summary>Emitters with live particles.</summary>
    public readonly List<ParticleEmitter> Emitters = new();
    /// <summary>World texts in front of the camera at a drawable size.</summary>
    public readonly List<WorldTextLabel> Texts = new();

    private void GatherImmediate(in SceneView view)
    {
        foreach (var area in areas)
        {
            // Nothing here empties scratch between shapes, so the builder must replace its
            // contents, or earlier points would be drawn again.
            area.BuildFan(scratch);
            AddRun(area.EffectiveColor);
        }
        foreach (var line in lines)
        {
            line.BuildStrip(view.eye, scratch);
            AddRun(line.ResolveColor(line.color));
        }
        scratch.Clear();

        foreach (var sprite in sprites) Sprites.Add(Quad(sprite, view));

        foreach (var emitter in emitters)
            if (emitter.ParticleCount > 0) Emitters.Add(emitter);
    }

    private void AddRun(Color color)
    {
        if (scratch.Count < 3) return;
        // The start is read before the points are appended: with 6 points stored and 9 in scratch,
        // the run is start 6, count 9.
        TriangleRuns.Add(new TriangleRun { start = Triangles.Count, count = scratch.Count, color = color });
        Triangles.AddRange(scratch);
    }

    private static SpriteQuad Quad(SpriteRenderer sprite, in SceneView view)
    {
        var t = sprite.Transform;
        var half = sprite.size * 0.5f;
        var quad = new SpriteQuad { color = sprite.EffectiveColor, sprite = sprite.sprite, soft = sprite.soft, overlay = sprite.overlay };
        if (sprite.billboard)
        {
            var s = t.LossyScale;
            // Offsets follow the camera's axes, so the object's rotation is ignored but its scale
            // still counts: width 2 at scale 3 reaches 3 units each way.
            var r = view.right * half.X * s.X;
            var u = view.up * half.Y * s.Y;
            var p = t.Position;
            quad.a = p - r - u; quad.b = p + r - u; quad.c = p + r + u; quad.d = p - r + u;
        }
        else
        {
            quad.a = t.TransformPoint(new Vector3(-half.X, -half.Y, 0));
            quad.b = t.TransformPoint(new Vector3(half.X, -half.Y, 0));
            quad.c = t.TransformPoint(new Vector3(half.X, half.Y, 0));
            quad.d = t.TransformPoint(new Vector3(-half.X, half.Y, 0));
        }
        return quad;
    }

    private void GatherTexts(Camera camera, int width, int height)
    {
        if (worldTexts.Count == 0) return;
        float tanHalf = MathF.Tan(camera.ViewFieldOfView * 0.5f * EulerMath.Deg2Rad);
        foreach (var w in worldTexts)
        {
            if (string.IsNullOrEmpty(w.text)) continue;
            var v = camera.WorldToViewportPoint(w.Transform.Position);
            if (v.Z <= camera.nearClip) continue;
            // The view is 2 * depth * tanHalf units high, so at 60 degrees, depth 10 and 1080
            // pixels, font size 1 gives about 94 pixels.
            float size = w.fontSize / (2f * v.Z * tanHalf) * height;
            // The negated test also rejects NaN, which a plain size < 1 would let through.
            if (!(size >= 1f) || size > height) continue;
            Texts.Add(new WorldTextLabel
            {
                text = w.text,
                anchor = new Vector2(v.X * width, (1f - v.Y) * height),
                size = size,
                alignment = w.alignment,
                color = w.EffectiveColor,
                outline = w.outline,
            });
        }
    }
}
