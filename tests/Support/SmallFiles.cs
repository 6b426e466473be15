using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Arcburst.Tests.Support;

/// <summary>
/// Tiny fonts, PNGs and WAVs written byte by byte, sound or with one thing wrong, so a test shows exactly
/// which damage the readers catch.
/// </summary>
internal static class SmallFiles
{
    /// <summary>A named pipe at <paramref name="path"/>: reading it would wait for a writer for ever.</summary>
    public static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed");
    }

    // ------------------------------------------------------------------ fonts

    /// <summary>The tables of a three-glyph OpenType font that maps 'A' and 'B'; change them, then <see cref="Font(SortedDictionary{string, byte[]}, int?)"/>.</summary>
    public static SortedDictionary<string, byte[]> FontTables(int unitsPerEm = 1000, short ascender = 800, short descender = -200, int glyphs = 3)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descender);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)Math.Max(1, glyphs));
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        var hmtx = new byte[4 * Math.Max(1, glyphs)];
        for (int i = 0; i < hmtx.Length; i += 4) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(i), 600);

        // format 4: 'A'..'B' to glyphs 1..2, then the closing 0xFFFF segment
        var map = new byte[32];
        ushort[] words = [4, 32, 0, 4, 4, 1, 0, 'B', 0xFFFF, 0, 'A', 0xFFFF, unchecked((ushort)(1 - 'A')), 1, 0, 0];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(map.AsSpan(2 * i), words[i]);
        var cmap = new byte[12 + map.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        map.CopyTo(cmap, 12);

        return new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["CFF "] = new byte[16], ["cmap"] = cmap, ["head"] = head, ["hhea"] = hhea, ["hmtx"] = hmtx, ["maxp"] = maxp,
        };
    }

    /// <summary>The font file of those tables; <paramref name="tableCount"/> overrides the count its directory gives.</summary>
    public static byte[] Font(SortedDictionary<string, byte[]> tables, int? tableCount = null)
    {
        var file = new MemoryStream();
        var word = new byte[4];
        void U32(uint v) { BinaryPrimitives.WriteUInt32BigEndian(word, v); file.Write(word); }
        void U16(ushort v) { BinaryPrimitives.WriteUInt16BigEndian(word, v); file.Write(word, 0, 2); }
        U32(0x4F54544F); // 'OTTO'
        U16((ushort)(tableCount ?? tables.Count));
        U16(0); U16(0); U16(0);
        uint offset = (uint)(12 + 16 * tables.Count);
        foreach (var (tag, data) in tables)
        {
            file.Write(Encoding.ASCII.GetBytes(tag));
            U32(0);
            U32(offset);
            U32((uint)data.Length);
            offset += (uint)(data.Length + 3) / 4 * 4;
        }
        foreach (var data in tables.Values)
        {
            file.Write(data);
            file.Write(new byte[(4 - data.Length % 4) % 4]);
        }
        return file.ToArray();
    }

    public static byte[] Font() => Font(FontTables());

    /// <summary>A sound font with one table changed by <paramref name="change"/>.</summary>
    public static byte[] Font(string tag, Action<byte[]> change)
    {
        var tables = FontTables();
        change(tables[tag]);
        return Font(tables);
    }

    public static Action<byte[]> U16At(int offset, int value) => t => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(offset), unchecked((ushort)value));

    // ------------------------------------------------------------------ PNG

    /// <summary>A PNG of that size: IHDR, an IDAT (not real pixels: nothing here inflates them), IEND.</summary>
    public static byte[] Png(uint width = 4, uint height = 4, byte depth = 8, byte colourType = 6, bool end = true)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colourType;
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        file.Write(Chunk("IHDR", ihdr));
        file.Write(Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]));
        if (end) file.Write(Chunk("IEND", []));
        return file.ToArray();
    }

    public static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    /// <summary>The bytes with a big-endian 32-bit value written over those at <paramref name="offset"/>.</summary>
    public static byte[] Patched(byte[] bytes, int offset, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(offset), value);
        return copy;
    }

    // ------------------------------------------------------------------ WAV

    /// <summary>A RIFF file of the chunks given, as (id, declared size, content) with the declared size free to lie.</summary>
    public static byte[] Riff(params (string id, uint size, byte[] content)[] chunks)
    {
        var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (id, size, content) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            BinaryPrimitives.WriteUInt32LittleEndian(word, size);
            body.Write(word);
            body.Write(content);
            if (content.Length % 2 == 1) body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)(4 + body.Length));
        file.Write(word);
        file.Write("WAVE"u8);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>A format chunk's content: PCM or float, with the block align those give unless told otherwise.</summary>
    public static byte[] Format(ushort format = 1, ushort channels = 1, uint rate = 8000, ushort bits = 16, int? blockAlign = null)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(blockAlign ?? channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        return fmt;
    }

    /// <summary>A sound mono 16-bit WAV of four frames.</summary>
    public static byte[] Wav() => Riff(("fmt ", 16, Format()), ("data", 8, new byte[8]));
}
