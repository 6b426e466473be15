namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// SplitMix64: our own generator, so mutant i of seed s is the same mutant on every runtime and machine
/// (System.Random promises no such thing across versions).
/// </summary>
public sealed class FuzzRandom
{
    private ulong state;

    public FuzzRandom(long seed, long index)
    {
        state = Mix((ulong)seed) ^ Mix((ulong)index * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL);
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>A number from 0 to <paramref name="bound"/> - 1 (0 when the bound is 0 or less).</summary>
    public int Below(int bound) => bound <= 0 ? 0 : (int)(Next() % (ulong)bound);

    /// <summary>A number from <paramref name="low"/> to <paramref name="high"/> inclusive.</summary>
    public int Between(int low, int high) => low + Below(high - low + 1);

    public bool Chance(int percent) => Below(100) < percent;

    public T Pick<T>(IReadOnlyList<T> items) => items[Below(items.Count)];
}
