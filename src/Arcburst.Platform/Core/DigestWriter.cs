using System.Buffers.Binary;
using System.IO.Hashing;
using System.Numerics;

namespace Arcburst.Platform.Core;

/// <summary>
/// Feeds values into a running xxHash64 (seed 0, from System.IO.Hashing) as little-endian bytes, so the
/// same values give the same hash on every machine and runtime. Floats go in as their bit patterns: -0 and 0 differ, as do NaNs.
/// Strings go in as their length and UTF-16 code units, so "ab","c" and "a","bc" differ.
/// </summary>
public sealed class DigestWriter
{
    private readonly XxHash64 hash = new(0);

    public void Write(ReadOnlySpan<byte> bytes) => hash.Append(bytes);

    public void Write(byte value)
    {
        Span<byte> b = stackalloc byte[1];
        b[0] = value;
        Write(b);
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(int value) => Write((uint)value);

    public void Write(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        Write(b);
    }

    public void Write(long value) => Write((ulong)value);

    public void Write(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        Write(b);
    }

    public void Write(float value) => Write(BitConverter.SingleToUInt32Bits(value));

    public void Write(double value) => Write(BitConverter.DoubleToUInt64Bits(value));

    public void Write(Vector3 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
    }

    public void Write(Quaternion q)
    {
        Write(q.X);
        Write(q.Y);
        Write(q.Z);
        Write(q.W);
    }

    /// <summary>Null and empty differ: null is written as length -1.</summary>
    public void Write(string? text)
    {
        if (text == null) { Write(-1); return; }
        Write(text.Length);
        Span<byte> b = stackalloc byte[2];
        foreach (char c in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(b, c);
            Write(b);
        }
    }

    /// <summary>The hash of everything written so far; writing may go on afterwards.</summary>
    public ulong Hash => hash.GetCurrentHashAsUInt64();

    /// <summary>The hash as 16 lowercase hex digits.</summary>
    public string ToHex() => Hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
