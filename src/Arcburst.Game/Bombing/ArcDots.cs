using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Bombing;

/// <summary>
/// Lays a row of small glowing dots along a line renderer's polyline, evenly spaced by length and
/// drifting towards its end, so the predicted flight reads as a dotted arc. The dots are made once;
/// moving them each frame allocates nothing.
/// </summary>
public sealed class ArcDots : Behaviour, IContentChecked
{
    public LineRenderer? line;
    /// <summary>Most dots shown at once; the rest of a long arc stays bare.</summary>
    public int count = 40;
    /// <summary>World units from one dot to the next along the line.</summary>
    public float spacing = 0.45f;
    public float dotSize = 0.14f;
    /// <summary>World units per second the dots travel along the line.</summary>
    public float scrollSpeed = 0.9f;
    public Color color = new(1f, 0.97f, 0.85f);

    [Transient] private Transform[]? dots;
    [Transient] private float offset;

    /// <summary>Each dot is an object made when the arc is.</summary>
    public void CheckContent(ContentCheck check) => check.InRange(nameof(count), count, ContentLimits.Dots);

    protected override void OnCreate()
    {
        int n = Math.Max(0, count);
        dots = new Transform[n];
        // unlit, so the dots stay bright in shade
        var material = new Material { color = Color.White, unlit = true };
        for (int i = 0; i < n; i++)
        {
            var dot = new SceneObject($"Dot {i}");
            dot.SetParent(SceneObject, false);
            dot.Transform.LocalScale = Vector3.Zero;
            var renderer = dot.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMesh.Sphere;
            renderer.material = material;
            renderer.color = color;
            renderer.castShadows = false;
            dots[i] = dot.Transform;
        }
    }

    protected override void OnLateUpdate()
    {
        if (dots == null) return;
        float step = spacing > 0.01f ? spacing : 0.01f;
        offset = (offset + Time.DeltaTime * scrollSpeed) % step;
        if (!(offset >= 0f)) offset = 0f;

        int shown = 0;
        var lr = line;
        if (lr != null && lr.IsAlive && lr.PositionCount >= 2)
        {
            // walk the polyline once, dropping a dot every 'step' of length from the offset on
            float next = offset;
            float walked = 0f;
            var a = lr.WorldPoint(0);
            for (int s = 1; s < lr.PositionCount && shown < dots.Length; s++)
            {
                var b = lr.WorldPoint(s);
                float length = Vector3.Distance(a, b);
                while (length > 0f && next <= walked + length && shown < dots.Length)
                {
                    var p = Vector3.Lerp(a, b, (next - walked) / length);
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) break;
                    var dot = dots[shown++];
                    dot.Position = p;
                    dot.LocalScale = new Vector3(dotSize);
                    next += step;
                }
                walked += length;
                a = b;
            }
        }
        // unused dots shrink to nothing rather than switch off: no enable hooks each frame
        for (int i = shown; i < dots.Length; i++)
            if (dots[i].LocalScale != Vector3.Zero) dots[i].LocalScale = Vector3.Zero;
    }
}
