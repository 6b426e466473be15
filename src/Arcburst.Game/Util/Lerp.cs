using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Util;

/// <summary>
/// Interpolation steps driven by the frame time; each call is one frame's step. The timed forms add
/// the frame time to <c>timer</c> first and interpolate by timer / time, clamped to [0, 1].
/// </summary>
public static class Lerp
{
    private const float Pi = 3.1415927f;

    public static float LerpLinear(float a, float b, ref float timer, ref float time) =>
        a + (b - a) * Step(ref timer, time);

    public static Vector2 LerpLinear(Vector2 a, Vector2 b, ref float timer, ref float time) =>
        a + (b - a) * Step(ref timer, time);

    public static float LerpSin(float a, float b, ref float timer, ref float time) =>
        a + (b - a) * MathF.Sin(Step(ref timer, time) * Pi * 0.5f);

    public static Vector2 LerpSin(Vector2 a, Vector2 b, ref float timer, ref float time) =>
        a + (b - a) * MathF.Sin(Step(ref timer, time) * Pi * 0.5f);

    public static Vector2 LerpSmootherstep(Vector2 a, Vector2 b, ref float timer, ref float time)
    {
        float p = Step(ref timer, time);
        float s = p * p * p * (10f + p * (6f * p - 15f));
        return a + (b - a) * s;
    }

    /// <summary>Moves a part of the remaining distance proportional to speed × frame time.</summary>
    public static float LerpDis(float a, float b, float speed) => a + (b - a) * speed * Time.DeltaTime;

    public static Vector2 LerpDis(Vector2 a, Vector2 b, float speed) => a + (b - a) * speed * Time.DeltaTime;

    /// <summary>Whole steps only: the fraction of the step is dropped (towards zero).</summary>
    public static long LerpDis(long a, long b, float speed) => a + (long)(Time.DeltaTime * speed * (float)(b - a));

    /// <summary>As <see cref="LerpDis(float, float, float)"/> in degrees, along the shorter way round.</summary>
    public static float LerpDisAngle(float a, float b, float speed) =>
        a + EulerMath.DeltaAngle(a, b) * speed * Time.DeltaTime;

    private static float Step(ref float timer, float time)
    {
        timer += Time.DeltaTime;
        // a zero-length interpolation is already at its end
        if (!(time > 0f)) return 1f;
        float p = timer / time;
        return p < 0f ? 0f : p > 1f ? 1f : p;
    }
}
