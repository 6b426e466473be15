/*
 * Wraps an int in which bit n stands for layer n, converting implicitly both ways so masks and
 * plain ints mix. Equality and hashing follow that int alone.
 */
namespace Arcburst.Platform.Core;

/// <summary>A set of physics layers as bits; content writes it as a list of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask Of(params string[] names) => new(Layers.Mask(names));
    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The range check matters because C# shifts an int by the count modulo 32, so layer 32 would
    /// test bit 0. Comparing with != 0 also accepts layer 31, whose bit is the sign.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Equals(LayerMask other) => value == other.value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override string ToString() => $"LayerMask(0x{value:X8})";
}
