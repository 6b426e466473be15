using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arcburst.Platform.Core;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Arcburst.Platform.UI;

/// <summary>One shaped glyph: the character it is drawn as, its advance and its offset from the pen, in ems.</summary>
internal struct ShapedGlyph
{
    public int codepoint;
    public float advance;
    public float dx, dy;
}

/// <summary>
/// Shapes runs of characters of one face and one direction with HarfBuzz: Arabic letters join, ligatures
/// form, marks sit on their letters, pairs kern. Output is in visual order, grouped by the character each
/// glyph belongs to. Keeps one buffer; a face's HarfBuzz font is made once and shared.
/// </summary>
internal sealed class TextShaper : IDisposable
{
    /// <summary>A face's HarfBuzz font with the blob and face it reads from, kept alive together.</summary>
    private sealed record Shaping(Blob Blob, Face Face, HbFont Font);

    private static readonly ConditionalWeakTable<FontFace, Shaping?> Fonts = new();
    private static readonly object Gate = new();
    private static bool unavailable;

    private readonly HbBuffer? buffer;

    // the backends draw by character, and a Latin ligature (ff, fi) has no character of its own in most
    // fonts: it would be drawn as its first letter. Arabic's required ligatures (rlig) stay on; they have
    // presentation forms.
    private static readonly Feature[] Features = [Feature.Parse("liga=0"), Feature.Parse("clig=0"), Feature.Parse("dlig=0")];

    public TextShaper()
    {
        try { buffer = new HbBuffer(); }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            NoShaping(e);
        }
    }

    /// <summary>Whether the face can be shaped (it has a font file and the shaping library loaded).</summary>
    public bool CanShape(FontFace face) => buffer != null && FontOf(face) != null;

    /// <summary>
    /// Shapes <paramref name="codepoints"/> (all of <paramref name="face"/>, one direction). For each
    /// character i, <paramref name="first"/>[i] and <paramref name="count"/>[i] give its glyphs in
    /// <paramref name="output"/>, appended in visual order; a character merged into the one before it
    /// (the second letter of a ligature, a mark) gets none.
    /// </summary>
    public void Shape(FontFace face, ReadOnlySpan<int> codepoints, bool rightToLeft, List<ShapedGlyph> output, Span<int> first, Span<int> count)
    {
        var font = FontOf(face)!;
        var b = buffer!;
        b.ClearContents();
        b.ContentType = ContentType.Unicode;
        for (int i = 0; i < codepoints.Length; i++) b.Add(codepoints[i], i);
        b.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        b.GuessSegmentProperties();
        font.Shape(b, Features);
        var infos = b.GetGlyphInfoSpan();
        var positions = b.GetGlyphPositionSpan();
        first.Fill(output.Count);
        count.Clear();
        float perUnit = 1f / face.UnitsPerEm;
        // glyphs come in visual order; a right-to-left run is read from its end to list characters in reading order
        int n = infos.Length;
        int at = rightToLeft ? n - 1 : 0;
        while (rightToLeft ? at >= 0 : at < n)
        {
            int cluster = (int)infos[at].Cluster;
            int end = at;
            if (rightToLeft) { while (end - 1 >= 0 && (int)infos[end - 1].Cluster == cluster) end--; }
            else { while (end + 1 < n && (int)infos[end + 1].Cluster == cluster) end++; }
            int lo = Math.Min(at, end), hi = Math.Max(at, end);
            first[cluster] = output.Count;
            count[cluster] = hi - lo + 1;
            for (int g = lo; g <= hi; g++)
            {
                int glyph = (int)infos[g].Codepoint;
                int drawn = glyph == 0 ? 0 : face.CodepointOf(glyph);
                output.Add(new ShapedGlyph
                {
                    // a form no character maps to is drawn as the character it came from
                    codepoint = drawn != 0 ? drawn : codepoints[cluster],
                    advance = positions[g].XAdvance * perUnit,
                    dx = positions[g].XOffset * perUnit,
                    dy = positions[g].YOffset * perUnit,
                });
            }
            at = rightToLeft ? end - 1 : end + 1;
        }
    }

    private static HbFont? FontOf(FontFace face)
    {
        if (face.Data == null) return null;
        if (Fonts.TryGetValue(face, out var known)) return known?.Font;
        lock (Gate)
        {
            if (Fonts.TryGetValue(face, out known)) return known?.Font;
            Shaping? font = null;
            if (!unavailable)
            {
                try
                {
                    // the font's bytes in native memory of their own: HarfBuzz reads them for as long as the
                    // font lives, and a managed array may move
                    var data = face.Data;
                    IntPtr memory = Marshal.AllocHGlobal(data.Length);
                    Marshal.Copy(data, 0, memory, data.Length);
                    var blob = new Blob(memory, data.Length, MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(memory));
                    blob.MakeImmutable();
                    var hbFace = new Face(blob, 0);
                    var hbFont = new HbFont(hbFace);
                    hbFont.SetScale(face.UnitsPerEm, face.UnitsPerEm);
                    font = new Shaping(blob, hbFace, hbFont);
                }
                catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
                {
                    NoShaping(e);
                }
            }
            Fonts.Add(face, font);
            return font?.Font;
        }
    }

    private static void NoShaping(Exception e)
    {
        lock (Gate)
        {
            if (unavailable) return;
            unavailable = true;
        }
        Log.Warning($"the text shaping library cannot be loaded ({e.GetType().Name}: {e.Message}); texts are drawn unshaped");
    }

    public void Dispose() => buffer?.Dispose();
}
