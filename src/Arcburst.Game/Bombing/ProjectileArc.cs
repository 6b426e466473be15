using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Bombing;

/// <summary>
/// Draws the predicted flight of the next bomb while the player aims and keeps the aiming marker at the
/// predicted landing point. Lives on the arc object, which the launcher switches on only while aiming.
/// </summary>
public sealed class ProjectileArc : Behaviour, IContentChecked
{
    public BombLauncher? bombLauncher;
    public Transform? bombSpot;
    /// <summary>Segments of the polyline; at least 1 (checked with the content).</summary>
    public int resolution = 20;
    [Transient] public LineRenderer? lr;
    [Transient] public Vector3 dir;
    [Transient] public float dis;

    // reused every frame: aiming must not allocate
    [Transient] private Vector3[]? points;

    protected override void OnCreate()
    {
        lr = GetComponent<LineRenderer>();
        if (lr != null) lr.Enabled = true;
    }

    protected override void OnFirstFrame() => UpdateArc();

    protected override void OnUpdate() => UpdateArc();

    public void UpdateArc()
    {
        var arc = CalculateArcArray();
        if (lr == null) return;
        lr.PositionCount = arc.Length;
        for (int i = 0; i < arc.Length; i++) lr.SetPosition(i, arc[i]);
    }

    /// <summary>
    /// The <see cref="resolution"/> + 1 points of the launcher's current aim down to world height 0, ending at
    /// the landing point where the launcher keeps the aiming marker. The returned buffer is reused by the next call.
    /// </summary>
    public Vector3[] CalculateArcArray()
    {
        // below 1 is a content error; never divide by it at run time
        int segments = Math.Max(1, resolution);
        if (points == null || points.Length != segments + 1) points = new Vector3[segments + 1];
        if (bombLauncher == null || !bombLauncher.IsAlive)
        {
            Array.Clear(points);
            return points;
        }

        // the launcher owns the aim; the arc draws the very velocity a throw would leave with
        var v = bombLauncher.AimVelocity;
        var g = Platform.Physics.Physics.Gravity;
        float total = BallisticPath.LandingTime(v.Y, g.Y, bombLauncher.Transform.Position.Y);
        float dt = total / segments;
        for (int i = 0; i <= segments; i++)
        {
            // the last point uses the landing time itself, so it sits exactly where the marker goes
            float t = i == segments ? total : dt * i;
            points[i] = BallisticPath.PointAt(bombLauncher.Transform.Position, v, g, t);
        }
        return points;
    }

    /// <summary>The polyline needs at least one segment, and every segment is recomputed each frame while aiming.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (resolution < 1) check.Error(nameof(resolution), $"must be at least 1 (found {resolution}): the arc needs one segment or more");
        else check.InRange(nameof(resolution), resolution, ContentLimits.Rays);
    }
}
