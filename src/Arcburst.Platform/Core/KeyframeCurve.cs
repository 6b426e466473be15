/*
 * Interpolates a value over time between keys, which Evaluate expects in ascending time order. The
 * params constructor sorts them, but code that edits the public list must call Sort before
 * evaluating again. An empty curve yields 0.
 */
namespace Arcburst.Platform.Core;

/// <summary>A curve of Hermite keys with tangents; clamps to its first and last values outside its keys.</summary>
public sealed class KeyframeCurve
{
    public List<Keyframe> keys = new();

    public KeyframeCurve() { }
    public KeyframeCurve(params Keyframe[] keys) { this.keys.AddRange(keys); Sort(); }

    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static KeyframeCurve Constant(float value) => new(new Keyframe(0, value));

    public void Sort() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));

    public int Length => keys.Count;

    public float Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0) return 0;
        if (n == 1 || t <= keys[0].time) return keys[0].value;
        if (t >= keys[n - 1].time) return keys[n - 1].value;
        int hi = 1;
        while (hi < n - 1 && keys[hi].time < t) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float u = (t - a.time) / dt;
        // Checked before the blend, where an infinite tangent would give infinity or NaN; the
        // segment holds its left value instead.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1;
        float h10 = u3 - 2 * u2 + u;
        float h01 = -2 * u3 + 3 * u2;
        float h11 = u3 - u2;
        // Tangents are per time unit, so dt scales them to the segment: Linear(0, 0, 2, 10) has
        // slope 5 and at t = 1 gives 1.25 + 5 - 1.25 = 5.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
