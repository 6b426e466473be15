using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Util;

/// <summary>2D vector helpers; most vectors here are (min, max) ranges or polar values. Angles in radians unless named in degrees.</summary>
public static class VectorUtils
{
    private const float Rad2Deg = 57.29578f;
    private const float Deg2Rad = 0.017453292f;

    public static float GetRad(Vector2 v) => MathF.Atan2(v.Y, v.X);

    public static float GetDeg(Vector2 v) => GetRad(v) * Rad2Deg;

    /// <summary>A uniform draw from [v.x, v.y], both ends included, from the engine's generator.</summary>
    public static float Random(Vector2 v) => Rand.Range(v.X, v.Y);

    /// <summary>Where <paramref name="value"/> lies in the range, as a fraction; not clamped.</summary>
    public static float PercentOf(Vector2 v, float value) => (value - v.X) / (v.Y - v.X);

    /// <summary>The point at that fraction of the range; not clamped.</summary>
    public static float PercentBy(Vector2 v, float percent) => v.X + (v.Y - v.X) * percent;

    /// <summary>Keeps the direction, sets the length; a zero vector points along +x.</summary>
    public static void SetMag(ref Vector2 v, float mag)
    {
        float a = GetRad(v);
        v = new Vector2(MathF.Cos(a) * mag, MathF.Sin(a) * mag);
    }

    public static void ClampMag(ref Vector2 v, float mag)
    {
        float length = v.Length();
        // min first, then max, so a negative limit gives the limit rather than throwing
        float m = length < 0f ? 0f : length > mag ? mag : length;
        SetMag(ref v, m);
    }

    /// <summary>Keeps the length, sets the direction.</summary>
    public static void SetRad(ref Vector2 v, float rad)
    {
        float m = v.Length();
        v = new Vector2(m * MathF.Cos(rad), m * MathF.Sin(rad));
    }

    public static void SetDeg(ref Vector2 v, float deg) => SetRad(ref v, deg * Deg2Rad);

    public static void SetRadMag(ref Vector2 v, float rad, float mag) =>
        v = new Vector2(MathF.Cos(rad) * mag, MathF.Sin(rad) * mag);
}
