using System.Buffers.Binary;
using System.Numerics;

namespace Arcburst.Platform.Core;

/// <summary>
/// Feeds values into a running xxHash64 (seed 0) as little-endian bytes, so the same values give the same
/// hash on every machine and runtime. Floats go in as their bit patterns: -0 and 0 differ, as do NaNs.
/// Strings go in as their length and UTF-16 code units, so "ab","c" and "a","bc" differ.
/// </summary>
public sealed class DigestWriter
{
    private const ulong P1 = 0x9E3779B185EBCA87UL;
    private const ulong P2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong P3 = 0x165667B19E3779F9UL;
    private const ulong P4 = 0x85EBCA77C2B2AE63UL;
    private const ulong P5 = 0x27D4EB2F165667C5UL;
    private const int Stripe = 32;

    private readonly byte[] buffer = new byte[Stripe];
    private int buffered;
    private ulong total;
    private ulong v1, v2, v3, v4;

    public DigestWriter() => Reset();

    /// <summary>Bytes fed in since the start.</summary>
    public ulong Length => total;

    public void Reset()
    {
        v1 = unchecked(P1 + P2);
        v2 = P2;
        v3 = 0;
        v4 = unchecked(0 - P1);
        buffered = 0;
        total = 0;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        total += (ulong)bytes.Length;
        if (buffered > 0)
        {
            int take = Math.Min(Stripe - buffered, bytes.Length);
            bytes[..take].CopyTo(buffer.AsSpan(buffered));
            buffered += take;
            bytes = bytes[take..];
            if (buffered < Stripe) return;
            Consume(buffer);
            buffered = 0;
        }
        while (bytes.Length >= Stripe)
        {
            Consume(bytes);
            bytes = bytes[Stripe..];
        }
        bytes.CopyTo(buffer);
        buffered = bytes.Length;
    }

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
    public ulong Hash
    {
        get
        {
            unchecked
            {
                ulong h;
                if (total >= Stripe)
                {
                    h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7)
                      + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
                    h = Merge(h, v1);
                    h = Merge(h, v2);
                    h = Merge(h, v3);
                    h = Merge(h, v4);
                }
                else h = P5;
                h += total;

                var rest = buffer.AsSpan(0, buffered);
                while (rest.Length >= 8)
                {
                    h ^= Round(0, BinaryPrimitives.ReadUInt64LittleEndian(rest));
                    h = BitOperations.RotateLeft(h, 27) * P1 + P4;
                    rest = rest[8..];
                }
                if (rest.Length >= 4)
                {
                    h ^= BinaryPrimitives.ReadUInt32LittleEndian(rest) * P1;
                    h = BitOperations.RotateLeft(h, 23) * P2 + P3;
                    rest = rest[4..];
                }
                foreach (byte b in rest)
                {
                    h ^= b * P5;
                    h = BitOperations.RotateLeft(h, 11) * P1;
                }

                h ^= h >> 33;
                h *= P2;
                h ^= h >> 29;
                h *= P3;
                h ^= h >> 32;
                return h;
            }
        }
    }

    /// <summary>The hash as 16 lowercase hex digits.</summary>
    public string ToHex() => Hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private void Consume(ReadOnlySpan<byte> stripe)
    {
        v1 = Round(v1, BinaryPrimitives.ReadUInt64LittleEndian(stripe));
        v2 = Round(v2, BinaryPrimitives.ReadUInt64LittleEndian(stripe[8..]));
        v3 = Round(v3, BinaryPrimitives.ReadUInt64LittleEndian(stripe[16..]));
        v4 = Round(v4, BinaryPrimitives.ReadUInt64LittleEndian(stripe[24..]));
    }

    private static ulong Round(ulong acc, ulong input)
    {
        unchecked
        {
            acc += input * P2;
            acc = BitOperations.RotateLeft(acc, 31);
            return acc * P1;
        }
    }

    private static ulong Merge(ulong acc, ulong value)
    {
        unchecked
        {
            acc ^= Round(0, value);
            return acc * P1 + P4;
        }
    }
}
