using System.Numerics;

namespace Arcburst.Game.Bombing;

/// <summary>
/// The throw's flight under constant gravity, shared by the landing prediction and the drawn arc so
/// both always agree.
/// </summary>
public static class BallisticPath
{
    /// <summary>
    /// Time at which a throw from height <paramref name="y0"/> with vertical speed <paramref name="vy"/>
    /// comes down to world height 0 (the later root). When that height is never reached (no real root,
    /// or gravity not pointing down) it is the apex instead, −vy / gy clamped at 0, or 0 without vertical
    /// gravity, so the result is always a finite time.
    /// </summary>
    public static float LandingTime(float vy, float gy, float y0)
    {
        float d = vy * vy - 2f * gy * y0;
        float t;
        if (gy < 0f && d >= 0f) t = (-vy - MathF.Sqrt(d)) / gy;
        else if (gy != 0f) t = MathF.Max(0f, -vy / gy);
        else t = 0f;
        return float.IsFinite(t) ? t : 0f;
    }

    /// <summary>Position at time <paramref name="t"/>: p0 + v t + ½ g t²; the start point when that overflows.</summary>
    public static Vector3 PointAt(Vector3 p0, Vector3 v, Vector3 g, float t)
    {
        var p = p0 + v * t + g * 0.5f * t * t;
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : p0;
    }
}
