namespace Arcburst.Tools.SoundForge;

/// <summary>
/// State-variable filter (trapezoidal, after A. Simper): stays stable while its cutoff sweeps,
/// which every whoosh and explosion here does. One call gives low, band and high outputs.
/// </summary>
internal sealed class Svf
{
    private float ic1, ic2;
    public float Low, Band, High;

    public float Process(float input, float cutoff, float q)
    {
        cutoff = Math.Clamp(cutoff, 10f, Dsp.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * cutoff / Dsp.Rate);
        float k = 1f / MathF.Max(q, 0.05f);
        float a1 = 1f / (1f + g * (g + k));
        float a2 = g * a1;
        float a3 = g * a2;
        float v3 = input - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        Low = v2;
        Band = v1;
        High = input - k * v1 - v2;
        return Low;
    }
}
