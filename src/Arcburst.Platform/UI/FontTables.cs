using System.Buffers.Binary;

namespace Arcburst.Platform.UI;

/// <summary>
/// The table directory of a TrueType/OpenType file, checked before anything reads through it: a sane
/// table count, every table inside the file. Tables are handed out as spans of exactly their length, so
/// a read past a table's end cannot land in another one.
/// </summary>
internal readonly ref struct FontTables
{
    /// <summary>Fonts carry a few dozen tables at most; more is a damaged directory.</summary>
    public const int MaxTables = 128;

    private readonly ReadOnlySpan<byte> data;
    private readonly int count;

    private FontTables(ReadOnlySpan<byte> data, int count)
    {
        this.data = data;
        this.count = count;
    }

    /// <summary>Checks the directory; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static FontTables Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException($"the file is {data.Length} bytes, too short for a font's table directory");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not read; give one font per file"); // 'ttcf'
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException("not a TrueType/OpenType file");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count is 0 or > MaxTables) throw new InvalidDataException($"the table directory lists {count} tables (expected 1 to {MaxTables})");
        if (12 + 16L * count > data.Length) throw new InvalidDataException($"the table directory of {count} tables runs past the end of the file");
        var tables = new FontTables(data, count);
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            string tag = TagName(record);
            foreach (byte b in record[..4])
                if (b is < 0x20 or > 0x7E) throw new InvalidDataException($"table record {i} has a damaged tag");
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
                throw new InvalidDataException($"the '{tag}' table (at byte {offset}, {length} bytes) runs past the end of the file ({data.Length} bytes)");
        }
        return tables;
    }

    public bool Has(string tag) => Find(tag) >= 0;

    /// <summary>The table of that tag, at least <paramref name="minLength"/> bytes long.</summary>
    public ReadOnlySpan<byte> Require(string tag, int minLength)
    {
        int i = Find(tag);
        if (i < 0) throw new InvalidDataException($"the font has no '{tag.TrimEnd()}' table");
        var record = data.Slice(12 + 16 * i, 16);
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
        if (length < minLength) throw new InvalidDataException($"the '{tag.TrimEnd()}' table is {length} bytes, too short (at least {minLength})");
        return data.Slice(offset, length);
    }

    private int Find(string tag)
    {
        for (int i = 0; i < count; i++)
            if (TagName(data.Slice(12 + 16 * i, 4)) == tag) return i;
        return -1;
    }

    private static string TagName(ReadOnlySpan<byte> record) => System.Text.Encoding.Latin1.GetString(record[..4]);
}
