using System.Buffers.Binary;

namespace Arcburst.Platform.UI;

/// <summary>
/// The metrics of one TrueType or OpenType font file, read from its tables: which characters it has,
/// their advances and the line metrics. Enough to lay text out headless exactly as the backend draws it.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;

    /// <summary>Index in the font library; draw lists name faces by it.</summary>
    public int Id { get; internal set; }
    public string Name { get; }
    /// <summary>The font file, for the backend to rasterise; null for the built-in stand-in face.</summary>
    public string? Path { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Distance from the top of a line to its baseline, in ems.</summary>
    public float AscentEm => Ascender / (float)UnitsPerEm;
    /// <summary>Distance from the baseline to the bottom of a line, in ems (positive).</summary>
    public float DescentEm => -Descender / (float)UnitsPerEm;
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;

    private FontFace(string name, string? path, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        Name = name;
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
    }

    public bool HasGlyph(int codepoint) => allCharacters || glyphOf.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character in ems; 0 for a character the face lacks.</summary>
    public float AdvanceEm(int codepoint)
    {
        if (allCharacters) return 0.5f;
        if (!glyphOf.TryGetValue(codepoint, out int glyph)) return 0;
        if (advances.Length == 0) return 0.5f;
        // glyphs past the metrics table share the last advance, as the format says
        return advances[Math.Min(glyph, advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>A face that has every character, half an em wide: layout still works when no font file can be read.</summary>
    internal static FontFace StandIn(string name)
    {
        var face = new FontFace(name, null, 1000, 800, -200, 0, Array.Empty<ushort>());
        face.allCharacters = true;
        return face;
    }

    private bool allCharacters;
    internal bool HasEveryCharacter => allCharacters;

    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path), path);

    public static FontFace Parse(byte[] data, string name, string? path = null)
    {
        try { return ParseTables(data, name, path); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{name}' is damaged or not a TrueType/OpenType file");
        }
    }

    private static FontFace ParseTables(byte[] data, string name, string? path)
    {
        var span = data.AsSpan();
        uint version = U32(span, 0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"font '{name}' is not a TrueType/OpenType file (collections are not read)");
        int tableCount = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint tag = U32(span, record);
            int offset = (int)U32(span, record + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0)
            throw new InvalidDataException($"font '{name}' lacks one of the head, hhea, hmtx and cmap tables");

        int unitsPerEm = U16(span, head + 18);
        int ascender = S16(span, hhea + 4), descender = S16(span, hhea + 6), lineGap = S16(span, hhea + 8);
        int metricCount = U16(span, hhea + 34);
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++) advances[i] = U16(span, hmtx + 4 * i);

        var face = new FontFace(name, path, unitsPerEm, ascender, descender, lineGap, advances);
        face.ReadCmap(span, cmap);
        return face;
    }

    private void ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int count = U16(s, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(s, cmap + 4 + 8 * i), encoding = U16(s, cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(s, cmap + 8 + 8 * i);
            int format = U16(s, offset);
            // full Unicode tables first, then the basic plane
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException($"font '{Name}' has no Unicode character map");
        if (U16(s, best) == 12) ReadFormat12(s, best);
        else ReadFormat4(s, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s, int t)
    {
        int segments = U16(s, t + 6) / 2;
        int ends = t + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(s, ends + 2 * i), start = U16(s, starts + 2 * i);
            int delta = S16(s, deltas + 2 * i), rangeOffset = U16(s, ranges + 2 * i);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + rangeOffset + 2 * (c - start);
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOf[c] = glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s, int t)
    {
        int groups = (int)U32(s, t + 12);
        for (int i = 0; i < groups; i++)
        {
            int g = t + 16 + 12 * i;
            int start = (int)U32(s, g), end = (int)U32(s, g + 4), glyph = (int)U32(s, g + 8);
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) glyphOf[c] = glyph + (c - start);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    public override string ToString() => $"font '{Name}'";
}
