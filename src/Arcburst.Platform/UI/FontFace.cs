using System.Buffers.Binary;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// The metrics of one TrueType or OpenType font file, read from its tables: which characters it has,
/// their advances and the line metrics. Enough to lay text out headless exactly as the backend draws it.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;
    /// <summary>The font file's bytes, for the shaper; null for the stand-in face.</summary>
    internal byte[]? Data { get; private set; }
    private Dictionary<int, int>? codepointOf;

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

    /// <summary>The glyph a character maps to; 0 when the face lacks it.</summary>
    internal int GlyphIndex(int codepoint) => glyphOf.TryGetValue(codepoint, out int g) ? g : 0;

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

    /// <summary>
    /// A character the glyph draws as (the lowest that maps to it), or 0 for a glyph no character maps to:
    /// the backends draw by character, and a shaped form (Arabic's joined letters, ligatures) is reached
    /// through its presentation-form character.
    /// </summary>
    public int CodepointOf(int glyph)
    {
        if (codepointOf == null)
        {
            var map = new Dictionary<int, int>(glyphOf.Count);
            foreach (var (c, g) in glyphOf)
                if (!map.TryGetValue(g, out int known) || c < known) map[g] = c;
            codepointOf = map;
        }
        return codepointOf.TryGetValue(glyph, out int cp) ? cp : 0;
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

    public static FontFace Load(string path) => Parse(FileProbe.ReadBounded(path, Content.ContentLimits.MaxFontBytes), System.IO.Path.GetFileNameWithoutExtension(path), path);

    /// <summary>Units per em a font may have (the OpenType range).</summary>
    public const int MinUnitsPerEm = 16, MaxUnitsPerEm = 16384;

    /// <summary>
    /// Reads a font's metrics and character map; throws <see cref="InvalidDataException"/> naming the font
    /// and what is wrong with it when the file is not one the text layout and the backend can use.
    /// </summary>
    public static FontFace Parse(byte[] data, string name, string? path = null)
    {
        try { return ParseTables(data, name, path); }
        catch (InvalidDataException e) { throw new InvalidDataException($"font '{name}': {e.Message}", e); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"font '{name}' is damaged or not a TrueType/OpenType file", e);
        }
    }

    private static FontFace ParseTables(byte[] data, string name, string? path)
    {
        var tables = FontTables.Read(data);
        var head = tables.Require("head", 54);
        if (U32(head, 12) != 0x5F0F3CF5) throw new InvalidDataException("the 'head' table is damaged (wrong magic number)");
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < MinUnitsPerEm or > MaxUnitsPerEm)
            throw new InvalidDataException($"the 'head' table gives {unitsPerEm} units per em (expected {MinUnitsPerEm} to {MaxUnitsPerEm})");

        int glyphCount = U16(tables.Require("maxp", 6), 4);
        if (glyphCount == 0) throw new InvalidDataException("the font has no glyphs ('maxp' counts 0)");

        var hhea = tables.Require("hhea", 36);
        int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
        // lines are laid out from these; four ems either way is far past any real font
        int limit = 4 * unitsPerEm;
        if (ascender <= 0 || ascender > limit) throw new InvalidDataException($"the ascender is {ascender} (expected 1 to {limit}, four ems)");
        if (descender > 0 || descender < -limit) throw new InvalidDataException($"the descender is {descender} (expected -{limit} to 0)");
        if (lineGap < 0 || lineGap > limit) throw new InvalidDataException($"the line gap is {lineGap} (expected 0 to {limit})");
        int metricCount = U16(hhea, 34);
        if (metricCount == 0 || metricCount > glyphCount)
            throw new InvalidDataException($"'hhea' lists {metricCount} advance widths for {glyphCount} glyphs (expected 1 to {glyphCount})");
        var hmtx = tables.Require("hmtx", 4 * metricCount);
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++) advances[i] = U16(hmtx, 4 * i);

        // the backend rasterises from outlines: TrueType's glyf with its loca, or a CFF table
        if (tables.Has("glyf")) tables.Require("loca", 2);
        else if (!tables.Has("CFF ")) throw new InvalidDataException("the font has no outlines (neither a 'glyf' nor a 'CFF ' table)");

        var face = new FontFace(name, path, unitsPerEm, ascender, descender, lineGap, advances);
        face.ReadCmap(tables.Require("cmap", 4), glyphCount);
        face.Data = data;
        return face;
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap, int glyphCount)
    {
        int count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length) throw new InvalidDataException($"the 'cmap' table lists {count} character maps but is only {cmap.Length} bytes");
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) throw new InvalidDataException($"character map {i} starts past the end of the 'cmap' table");
            int format = U16(cmap, (int)offset);
            // full Unicode tables first, then the basic plane
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = (int)offset; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        if (U16(cmap, best) == 12) ReadFormat12(cmap[best..], glyphCount);
        else ReadFormat4(cmap[best..], glyphCount);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s, int glyphCount)
    {
        // the subtable's own length is not trusted (big fonts overflow it): reads stay inside 'cmap'
        if (s.Length < 14) throw new InvalidDataException("the Unicode character map is cut off");
        int segX2 = U16(s, 6);
        if (segX2 == 0 || segX2 % 2 != 0) throw new InvalidDataException($"the Unicode character map has a damaged segment count ({segX2 / 2.0})");
        int segments = segX2 / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        if (ranges + 2 * segments > s.Length) throw new InvalidDataException($"the Unicode character map's {segments} segments do not fit in it");
        int previousEnd = -1;
        for (int i = 0; i < segments; i++)
        {
            int end = U16(s, ends + 2 * i), start = U16(s, starts + 2 * i);
            // sorted, non-overlapping segments also bound the work to one pass over the plane
            if (start > end || end <= previousEnd) throw new InvalidDataException("the Unicode character map's segments are out of order");
            previousEnd = end;
            int delta = S16(s, deltas + 2 * i), rangeOffset = U16(s, ranges + 2 * i);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + rangeOffset + 2 * (c - start);
                    if (at + 2 > s.Length) throw new InvalidDataException($"segment {i} of the Unicode character map points past its end");
                    glyph = U16(s, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < glyphCount) glyphOf[c] = glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s, int glyphCount)
    {
        if (s.Length < 16) throw new InvalidDataException("the Unicode character map is cut off");
        long groups = U32(s, 12);
        if (16 + 12 * groups > s.Length)
            throw new InvalidDataException($"the Unicode character map's {groups} groups run past the end of the 'cmap' table");
        long previousEnd = -1;
        for (int i = 0; i < (int)groups; i++)
        {
            int g = 16 + 12 * i;
            long start = U32(s, g), end = U32(s, g + 4), glyph = U32(s, g + 8);
            if (start > end || start <= previousEnd || end > 0x10FFFF)
                throw new InvalidDataException("the Unicode character map's groups are out of order or past the last character");
            previousEnd = end;
            for (long c = start; c <= end; c++)
            {
                long id = glyph + (c - start);
                if (id != 0 && id < glyphCount) glyphOf[(int)c] = (int)id;
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));
    private static short S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));

    public override string ToString() => $"font '{Name}'";
}
