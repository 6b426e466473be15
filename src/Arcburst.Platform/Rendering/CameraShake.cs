using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// The scene's live camera-shake impulses and the offset they add up to at a listener: smooth noise
/// whose strength decays with the square of the remaining time, and linearly with distance.
/// </summary>
public static class CameraShake
{
    // each engine's live impulses and the count that seeds their noise
    private sealed class State
    {
        public readonly List<CameraImpulse> impulses = new();
        public int seeds;
    }

    private static readonly EngineLocal<State> Shakes = new(static () => new State());

    public static int Count => Shakes.Of(Engine.Current).impulses.Count;

    /// <summary>Adds an impulse starting now (game time).</summary>
    public static void Emit(CameraImpulse impulse)
    {
        if (!(impulse.duration > 0f) || !float.IsFinite(impulse.duration)) return;
        var state = Shakes.Of(Engine.Current);
        impulse.seed = ++state.seeds;
        state.impulses.Add(impulse);
    }

    /// <summary>The summed position and rotation (Euler degrees) offsets at <paramref name="listener"/> for game time <paramref name="now"/>; forgets spent impulses.</summary>
    public static (Vector3 position, Vector3 rotation) Evaluate(Vector3 listener, double now)
    {
        var pos = Vector3.Zero;
        var rot = Vector3.Zero;
        var impulses = Shakes.Of(Engine.Current).impulses;
        for (int i = impulses.Count - 1; i >= 0; i--)
        {
            var imp = impulses[i];
            float t = (float)(now - imp.startTime);
            if (t >= imp.duration) { impulses.RemoveAt(i); continue; }
            if (t < 0f) continue;
            float left = 1f - t / imp.duration;
            float strength = left * left;
            if (imp.dissipationDistance > 0f)
            {
                float d = Vector3.Distance(listener, imp.origin);
                strength *= MathF.Max(0f, 1f - d / imp.dissipationDistance);
            }
            if (strength <= 0f) continue;
            float phase = t * MathF.Max(0f, imp.frequency);
            var n = new Vector3(Noise(phase, imp.seed * 3), Noise(phase, imp.seed * 3 + 1), Noise(phase, imp.seed * 3 + 2));
            pos += n * (imp.amplitude * strength);
            rot += n * (imp.rotationAmplitude * strength);
        }
        return (pos, rot);
    }

    /// <summary>Smooth value noise in [-1, 1] along <paramref name="x"/>, a different curve for each channel.</summary>
    internal static float Noise(float x, int channel)
    {
        if (!float.IsFinite(x)) return 0f;
        float f = MathF.Floor(x);
        int i = (int)f;
        float u = x - f;
        u = u * u * (3f - 2f * u);
        float a = Hash(i, channel), b = Hash(i + 1, channel);
        return a + (b - a) * u;
    }

    private static float Hash(int i, int channel)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
