using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Draws on the ground the area seen from its object within <see cref="radius"/>: a fan of horizontal
/// rays, each cut short by the first collider on <see cref="obstacleMask"/>, filled as a translucent mesh.
/// </summary>
public sealed class LineOfSightArea : Renderer, IContentChecked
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
    // the fan the outline was cast for, and the last look at what it could strike
    [Transient] private RegionWatch? region;
    [Transient] private bool outlineKept;
    [Transient] private Vector3 keptPosition;
    [Transient] private float keptRadius;
    [Transient] private int keptResolution;
    [Transient] private int keptMask;
    [Transient] private float keptRayHeight;
    [Transient] private float keptGroundOffset;

    /// <summary>Refreshes that rebuilt the outline, and those that kept it (for tests).</summary>
    [Transient] internal int FansCast;
    [Transient] internal int FansReused;

    public LineOfSightArea() => castShadows = false;

    /// <summary>The outline of the area in world space, one point per ray, in ray order (clockwise from +z seen from above).</summary>
    public IReadOnlyList<Vector3> Points => points ??= new List<Vector3>();
    /// <summary>The centre of the fan in world space, on the drawn plane.</summary>
    public Vector3 Center => center;

    public Color EffectiveColor => ResolveColor(color);

    protected internal override void OnLateUpdate() => Refresh();

    /// <summary>
    /// Casts the fan now and rebuilds the outline; while neither the area's pose and settings nor anything
    /// on the mask within its reach has changed since the last cast, the outline it has is that outline.
    /// </summary>
    public void Refresh()
    {
        var list = points ??= new List<Vector3>();
        var p = Transform.Position;
        bool keepable = resolution > 0 && radius > 0f && float.IsFinite(radius) && obstacleMask.value != 0
            && PhysicsMath.Finite(p) && float.IsFinite(rayHeight) && float.IsFinite(groundOffset);
        if (keepable)
        {
            float y = p.Y + rayHeight;
            float pad = 0.01f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(y) + MathF.Abs(p.Z) + radius);
            var min = new Vector3(p.X - radius - pad, y - pad, p.Z - radius - pad);
            var max = new Vector3(p.X + radius + pad, y + pad, p.Z + radius + pad);
            // the look syncs the world as the first ray would, so both ways leave it alike
            bool changed = Physics.Physics.World.RegionChanged(region ??= new RegionWatch(), min, max, obstacleMask.value);
            if (!changed && outlineKept && SameFan(p))
            {
                FansReused++;
                return;
            }
        }
        else region?.Invalidate();

        FansCast++;
        list.Clear();
        center = new Vector3(p.X, p.Y + groundOffset, p.Z);
        keptPosition = p;
        keptRadius = radius;
        keptResolution = resolution;
        keptMask = obstacleMask.value;
        keptRayHeight = rayHeight;
        keptGroundOffset = groundOffset;
        outlineKept = keepable;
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

    private bool SameFan(Vector3 p) =>
        SameBits(p.X, keptPosition.X) && SameBits(p.Y, keptPosition.Y) && SameBits(p.Z, keptPosition.Z)
        && SameBits(radius, keptRadius) && resolution == keptResolution && obstacleMask.value == keptMask
        && SameBits(rayHeight, keptRayHeight) && SameBits(groundOffset, keptGroundOffset);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>The fan casts every ray each frame: its count must be one a frame can afford.</summary>
    public void CheckContent(ContentCheck check) => check.InRange(nameof(resolution), resolution, ContentLimits.Rays);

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
