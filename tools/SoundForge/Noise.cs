namespace Arcburst.Tools.SoundForge;

/// <summary>Seeded white noise (xorshift32), so every run writes the same files.</summary>
internal sealed class Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>Uniform in [-1, 1].</summary>
    public float White() => NextUInt() / (float)uint.MaxValue * 2f - 1f;

    /// <summary>Uniform in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (NextUInt() / (float)uint.MaxValue);
}
