/*
 * Lists the places in a WAV, PNG or font file where a structural number sits, as named offsets and
 * widths for a fuzzer to overwrite. Find picks a walker by file kind, and each walker follows the
 * sizes and offsets stored in the bytes themselves. Because those may already be damaged, every
 * read is bounded by the array length, and a walk stops or skips ahead when a declared size leaves
 * the file. Fields found before that point are still returned.
 */
using System.Buffers.Binary;
using System.Text;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Finds the header fields of the shipped binary formats (RIFF WAV, PNG, TrueType/OpenType), walking
/// their structure as far as it is intact, so a mutant can change exactly one size or count.
/// </summary>
public static class BinaryFields
{
    /// <summary>
    /// Other kinds give an empty list, so callers need no special case.
    /// </summary>
    public static List<BinaryField> Find(FileKind kind, byte[] bytes) => kind switch
    {
        FileKind.Wav => Wav(bytes),
        FileKind.Png => Png(bytes),
        FileKind.Ttf or FileKind.Otf => Sfnt(bytes),
        _ => [],
    };

    private static List<BinaryField> Wav(byte[] b)
    {
        var fields = new List<BinaryField>();
        // The RIFF header takes 12 bytes; anything shorter has no fields to offer.
        if (b.Length < 12) return fields;
        fields.Add(new("RIFF size", 4, 4, false));
        fields.Add(new("RIFF form", 8, 4, false));
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            fields.Add(new($"'{id}' chunk id", at, 4, false));
            fields.Add(new($"'{id}' chunk size", at + 4, 4, false));
            // Needs the 8-byte chunk header plus 16 bytes of format data. The check is against the
            // file's end, not the declared size.
            if (id == "fmt " && at + 24 <= b.Length)
            {
                fields.Add(new("format tag", at + 8, 2, false));
                fields.Add(new("channels", at + 10, 2, false));
                fields.Add(new("sample rate", at + 12, 4, false));
                fields.Add(new("byte rate", at + 16, 4, false));
                fields.Add(new("block align", at + 20, 2, false));
                fields.Add(new("bits per sample", at + 22, 2, false));
                // The extension size exists only when the format data is longer than the basic 16
                // bytes.
                if (size > 16 && at + 26 <= b.Length) fields.Add(new("extension size", at + 24, 2, false));
            }
            // Chunks are padded to even length: size 5 at offset 12 leads to 12 + 8 + 5 + 1 = 26.
            // The long arithmetic keeps a huge declared size from wrapping to a small offset.
            long next = at + 8L + size + (size & 1);
            if (next > b.Length) break;
            at = (int)next;
        }
        return fields;
    }

    private static List<BinaryField> Png(byte[] b)
    {
        var fields = new List<BinaryField>();
        // Skips the 8-byte signature without checking it, so a damaged signature still yields
        // fields.
        int at = 8;
        while (at + 12 <= b.Length)
        {
            string type = Encoding.ASCII.GetString(b, at + 4, 4);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
            fields.Add(new($"{type} length", at, 4, true));
            fields.Add(new($"{type} type", at + 4, 4, true));
            // IHDR holds 13 bytes after the 8-byte length and type, hence 21.
            if (type == "IHDR" && at + 21 <= b.Length)
            {
                fields.Add(new("width", at + 8, 4, true));
                fields.Add(new("height", at + 12, 4, true));
                fields.Add(new("bit depth", at + 16, 1, true));
                fields.Add(new("colour type", at + 17, 1, true));
                fields.Add(new("compression", at + 18, 1, true));
                fields.Add(new("filter", at + 19, 1, true));
                fields.Add(new("interlace", at + 20, 1, true));
            }
            if (type == "IDAT" && at + 10 <= b.Length) fields.Add(new("zlib header", at + 8, 2, true));
            // An IHDR at 8 with length 13 has its CRC at 29, and the next chunk starts at 33.
            long crc = at + 8L + length;
            // A chunk that runs past the end keeps its length and type fields but gets no CRC
            // field.
            if (crc + 4 > b.Length) break;
            fields.Add(new($"{type} CRC", (int)crc, 4, true));
            at = (int)crc + 4;
        }
        return fields;
    }

    private static List<BinaryField> Sfnt(byte[] b)
    {
        var fields = new List<BinaryField>();
        if (b.Length < 12) return fields;
        fields.Add(new("sfnt version", 0, 4, true));
        fields.Add(new("numTables", 4, 2, true));
        fields.Add(new("searchRange", 6, 2, true));
        fields.Add(new("entrySelector", 8, 2, true));
        fields.Add(new("rangeShift", 10, 2, true));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        // The table count comes from the file and may be too large, so the loop also stops at the
        // last directory record that fits.
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= b.Length; i++)
        {
            int record = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(b, record, 4);
            fields.Add(new($"'{tag}' tag", record, 4, true));
            fields.Add(new($"'{tag}' offset", record + 8, 4, true));
            fields.Add(new($"'{tag}' length", record + 12, 4, true));
            long offset = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(record + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(record + 12));
            // The directory fields above stay listed even when the table lies outside the file;
            // only its inner fields are skipped.
            if (offset + length > b.Length) continue;
            int t = (int)offset;
            void Inner(string name, int at, int width)
            {
                // Drops a field that crosses the table's declared end, so the cases below can name
                // offsets without checking short tables themselves.
                if (at + width <= t + length) fields.Add(new($"{tag}.{name}", at, width, true));
            }
            switch (tag)
            {
                case "head":
                    Inner("magic", t + 12, 4);
                    Inner("unitsPerEm", t + 18, 2);
                    Inner("indexToLocFormat", t + 50, 2);
                    break;
                case "hhea":
                    Inner("ascender", t + 4, 2);
                    Inner("descender", t + 6, 2);
                    Inner("numberOfHMetrics", t + 34, 2);
                    break;
                case "maxp":
                    Inner("numGlyphs", t + 4, 2);
                    break;
                case "cmap":
                    Inner("numTables", t + 2, 2);
                    // The subtable count is read only if the four-byte cmap header lies within the
                    // table.
                    if (t + 4 <= b.Length && t + 4 <= t + length)
                    {
                        int subtables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(t + 2));
                        // At most eight encoding records are followed, which bounds the work when
                        // the count is damaged.
                        for (int k = 0; k < subtables && k < 8; k++)
                        {
                            int enc = t + 4 + 8 * k;
                            Inner($"encoding {k} offset", enc + 4, 4);
                            if (enc + 8 > t + length) break;
                            // Subtable offsets count from the start of cmap: with t = 100 and a
                            // stored 12, the format is at 112 and the length at 114. Adding int
                            // and uint gives a long, so a large offset fails the next check
                            // instead of wrapping.
                            long sub = t + BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(enc + 4));
                            if (sub + 4 <= t + length)
                            {
                                Inner($"subtable {k} format", (int)sub, 2);
                                Inner($"subtable {k} length", (int)sub + 2, 2);
                            }
                        }
                    }
                    break;
                case "loca":
                    // Samples only the first four 4-byte slots; Inner discards those beyond a
                    // shorter table.
                    for (int k = 0; k < 4; k++) Inner($"entry {k}", t + 4 * k, 4);
                    break;
                case "hmtx":
                    Inner("first advance", t, 2);
                    break;
                case "name":
                    Inner("count", t + 2, 2);
                    Inner("stringOffset", t + 4, 2);
                    break;
                case "CFF ":
                    Inner("hdrSize", t + 2, 1);
                    Inner("offSize", t + 3, 1);
                    Inner("name INDEX count", t + 4, 2);
                    break;
                case "OS/2":
                    Inner("version", t, 2);
                    break;
                case "post":
                    Inner("format", t, 4);
                    break;
                case "kern":
                case "GPOS":
                case "GSUB":
                    Inner("header", t, 4);
                    break;
            }
        }
        return fields;
    }
}
