namespace Arcburst.Desktop;

/// <summary>Two independent 64-bit running hashes of floats and ints: a collision that hides a real change is out of reach in practice.</summary>
internal struct HashCode128 : IEquatable<HashCode128>
{
    private ulong a, b;

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void Add(int value)
    {
        unchecked
        {
            a = (a ^ (uint)value) * 0x100000001B3UL + 0x9E3779B97F4A7C15UL;
            b = ((b + (uint)value) * 0xC2B2AE3D27D4EB4FUL) ^ (b >> 29);
        }
    }

    public readonly bool Equals(HashCode128 other) => a == other.a && b == other.b;
    public override readonly bool Equals(object? obj) => obj is HashCode128 h && Equals(h);
    public override readonly int GetHashCode() => (int)(a ^ b);
    public static bool operator ==(HashCode128 x, HashCode128 y) => x.Equals(y);
    public static bool operator !=(HashCode128 x, HashCode128 y) => !x.Equals(y);
}
