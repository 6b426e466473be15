/*
 * Corrupts one header or size field of a binary file with a value chosen to upset a reader.
 * BinaryFields.Find locates the fields in the current bytes; one is drawn, read as an unsigned
 * number, replaced and written back in the same width and byte order, so the file keeps its
 * length. Where no field is found, a random word near the start is overwritten instead.
 */
using System.Buffers.Binary;

namespace Arcburst.Tools.ContentFuzz;

public sealed partial class Mutator
{
    private static Change? CorruptField(FileKind kind, byte[] input, FuzzRandom rng)
    {
        var fields = BinaryFields.Find(kind, input);
        var bytes = (byte[])input.Clone();
        if (fields.Count == 0)
        {
            // a structure already broken past reading: a random word of the first bytes
            if (input.Length < 4) return null;
            // Subtracting 3 leaves room for the four bytes: a 10-byte file allows offsets 0 to 6.
            int at = rng.Below(Math.Min(input.Length, 64) - 3);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)rng.Next());
            return new Change(bytes, $"a word at {at} of an unreadable header");
        }
        var field = fields[rng.Below(fields.Count)];
        ulong old = Read(bytes, field);
        // The largest value the width holds, 65535 for two bytes. Width 8 is set apart because C#
        // masks the shift count, which makes 1UL << 64 equal 1.
        ulong max = field.Width == 8 ? ulong.MaxValue : (1UL << (8 * field.Width)) - 1;
        ulong value = rng.Below(12) switch
        {
            0 => 0,
            1 => 1,
            2 => max,
            3 => max >> 1,               // the largest signed value
            4 => (max >> 1) + 1,         // the smallest negative one, read as signed
            5 => old + 1,
            6 => old - 1,
            7 => old * 2,
            8 => old << 8,
            9 => (ulong)input.Length,
            10 => (ulong)input.Length + 1,
            _ => rng.Next(),
        };
        // Brings the result back into the field's width, so the detail shows what is written: in
        // one byte, 200 doubled is 400 and becomes 144, and 0 less 1 becomes 255.
        value &= max;
        // Several choices can land on the old value, such as 0 for a field that is 0; flipping the
        // lowest bit stays in range and guarantees a change.
        if (value == old) value = old ^ 1;
        Write(bytes, field, value);
        return new Change(bytes, $"{field.Name} at {field.Offset}: {old} -> {value}");
    }

    /// <summary>
    /// The slice throws when the field reaches past the end, so offset and width must lie inside
    /// the array.
    /// </summary>
    private static ulong Read(byte[] b, BinaryField f)
    {
        var s = b.AsSpan(f.Offset, f.Width);
        return f.Width switch
        {
            1 => s[0],
            2 => f.BigEndian ? BinaryPrimitives.ReadUInt16BigEndian(s) : BinaryPrimitives.ReadUInt16LittleEndian(s),
            _ => f.BigEndian ? BinaryPrimitives.ReadUInt32BigEndian(s) : BinaryPrimitives.ReadUInt32LittleEndian(s),
        };
    }

    private static void Write(byte[] b, BinaryField f, ulong v)
    {
        var s = b.AsSpan(f.Offset, f.Width);
        switch (f.Width)
        {
            case 1: s[0] = (byte)v; break;
            case 2:
                if (f.BigEndian) BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)v);
                else BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)v);
                break;
            default:
                if (f.BigEndian) BinaryPrimitives.WriteUInt32BigEndian(s, (uint)v);
                else BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)v);
                break;
        }
    }
}
