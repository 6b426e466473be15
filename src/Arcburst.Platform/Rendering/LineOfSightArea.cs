using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Draws on the ground the area seen from its object within <see cref="radius"/>: a fan of horizontal
/// rays, each cut short by the first collider on <see cref="obstacleMask"/>, filled as a translucent mesh.
/// </summary>
public sealed class LineOfSightArea : Renderer
{
    public float radius = 3.5f;
    /// <summary>Rays around the full circle.</summary>
    public int resolution = 72;
    /// <summary>Layers whose colliders block the view; set at run time by the launcher.</summary>
    public LayerMask obstacleMask = LayerMask.Nothing;
    /// <summary>Height of the rays above the object.</summary>
    public float rayHeight = 0.5f;
    /// <summary>Height of the drawn area above the object, so it does not fight the ground.</summary>
    public float groundOffset = 0.03f;
    public Color color = new(1f, 0.3f, 0.2f, 0.35f);

    [Transient] private List<Vector3>? points;
    [Transient] private Vector3 center;

    public LineOfSightArea() => castShadows = false;

    /// <summary>The outline of the area in world space, one point per ray, in ray order (clockwise from +z seen from above).</summary>
    public IReadOnlyList<Vector3> Points => points ??= new List<Vector3>();
    /// <summary>The centre of the fan in world space, on the drawn plane.</summary>
    public Vector3 Center => center;

    public Color EffectiveColor => ResolveColor(color);

    protected internal override void OnLateUpdate() => Refresh();

    /// <summary>Casts the fan now and rebuilds the outline.</summary>
    public void Refresh()
    {
        var list = points ??= new List<Vector3>();
        list.Clear();
        var p = Transform.Position;
        center = new Vector3(p.X, p.Y + groundOffset, p.Z);
        if (resolution <= 0 || !(radius > 0f) || !float.IsFinite(radius)) return;
        var origin = new Vector3(p.X, p.Y + rayHeight, p.Z);
        float step = 360f / resolution;
        for (int i = 0; i < resolution; i++)
        {
            float a = i * step * EulerMath.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float reach = radius;
            if (obstacleMask.value != 0 && Physics.Physics.Raycast(origin, dir, radius, obstacleMask, out var hit))
                reach = Math.Clamp(hit.Distance, 0f, radius);
            list.Add(center + dir * reach);
        }
    }

    /// <summary>Fills <paramref name="triangles"/> with the fan's triangles (three world points each); empty when nothing is seen.</summary>
    public void BuildFan(List<Vector3> triangles)
    {
        triangles.Clear();
        var list = Points;
        int n = list.Count;
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            triangles.Add(center);
            triangles.Add(list[i]);
            triangles.Add(list[(i + 1) % n]);
        }
    }
}
