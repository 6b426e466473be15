using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A polyline drawn as a strip that faces the camera, <see cref="widthMultiplier"/> world units wide.</summary>
public sealed class LineRenderer : Renderer, IContentChecked
{
    public List<Vector3> positions = new();
    public float widthMultiplier = 0.1f;
    public Color color = Color.White;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;
    /// <summary>Points are world positions when on, else in the object's local space.</summary>
    public bool useWorldSpace = true;

    public LineRenderer() => castShadows = false;

    /// <summary>Every point is rebuilt into the strip each frame.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (!check.InRange(nameof(positions), positions.Count, ContentLimits.LinePoints)) return;
        for (int i = 0; i < positions.Count; i++)
            if (!check.InRange($"positions[{i}]", positions[i], ContentLimits.Coordinate)) return;
    }

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            int n = Math.Max(0, value);
            if (n < positions.Count) positions.RemoveRange(n, positions.Count - n);
            while (positions.Count < n) positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)positions.Count) positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Count ? positions[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        positions.Clear();
        for (int i = 0; i < points.Count; i++) positions.Add(points[i]);
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int index)
    {
        var p = positions[index];
        return useWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>
    /// Fills <paramref name="triangles"/> with the strip's triangles (three world points each) facing
    /// <paramref name="eye"/>. Fewer than two points, or no width, give none; repeated points are skipped.
    /// </summary>
    public void BuildStrip(Vector3 eye, List<Vector3> triangles)
    {
        triangles.Clear();
        int n = positions.Count;
        float half = widthMultiplier * 0.5f;
        if (n < 2 || !(half > 0f) || !float.IsFinite(half)) return;
        int segments = loop && n > 2 ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            var a = WorldPoint(s);
            var b = WorldPoint((s + 1) % n);
            var along = b - a;
            if (along.LengthSquared() < 1e-12f) continue;
            var mid = (a + b) * 0.5f;
            var side = Vector3.Cross(along, eye - mid);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitX);
            side = Vector3.Normalize(side) * half;
            // a square cap of half the width at each end hides the gaps at the joints
            var ext = Vector3.Normalize(along) * half;
            var a0 = a - ext - side; var a1 = a - ext + side;
            var b0 = b + ext - side; var b1 = b + ext + side;
            triangles.Add(a0); triangles.Add(b0); triangles.Add(b1);
            triangles.Add(a0); triangles.Add(b1); triangles.Add(a1);
        }
    }
}
