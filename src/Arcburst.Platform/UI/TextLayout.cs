using System.Numerics;
using System.Text;

namespace Arcburst.Platform.UI;

/// <summary>
/// Breaks a text into lines that fit its rect (at spaces; a word longer than the line is cut) and places
/// every glyph, choosing for each character the text's face or the fallback. Runs of one face and one
/// direction are shaped (Arabic joins, ligatures, marks, kerning); lines are broken in reading order and
/// each line is then laid out in visual order, right-to-left runs reversed, and in a right-to-left
/// paragraph the runs from right to left. Reuses its buffers: no allocation once they have grown.
/// </summary>
public sealed class TextLayout : IDisposable
{
    private struct Item { public int codepoint; public int face; public float advance; public bool rtl; public int glyph, glyphs; }
    private struct Line { public int start, end; public float width; }

    private readonly List<Item> items = new();
    private readonly List<Line> lines = new();
    private readonly List<ShapedGlyph> shaped = new();
    private int[] runCodepoints = new int[64], runFirst = new int[64], runCount = new int[64];
    private TextShaper? shaper;

    /// <summary>Lays <paramref name="text"/> out in <paramref name="box"/>; the glyphs replace the list's content.</summary>
    /// <returns>The extent of the laid-out lines (ink aside: advances and line boxes).</returns>
    public Rect Layout(string text, FontLibrary fonts, FontFace face, float emSize, Rect box, TextAlignment alignment,
        bool wrap, float lineSpacing, List<UIGlyph> glyphs)
    {
        glyphs.Clear();
        items.Clear();
        lines.Clear();
        shaped.Clear();
        if (string.IsNullOrEmpty(text) || emSize <= 0) return new Rect(box.center.X, box.center.Y, 0, 0);

        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            var f = cp == '\n' ? face : fonts.FaceFor(face, cp);
            items.Add(new Item { codepoint = cp, face = f.Id });
        }
        bool rtlParagraph = ResolveDirections();
        Shape(fonts, emSize);
        BreakLines(wrap ? box.width : float.PositiveInfinity);

        float lineHeight = face.LineHeightEm * emSize * lineSpacing;
        float ascent = face.AscentEm * emSize, descent = face.DescentEm * emSize;
        float blockHeight = (lines.Count - 1) * lineHeight + ascent + descent;
        float top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => box.yMax,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => box.yMin + blockHeight,
            _ => box.center.Y + blockHeight * 0.5f,
        };
        float widest = 0, left = float.PositiveInfinity;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => box.xMin,
                TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => box.xMax - line.width,
                _ => box.center.X - line.width * 0.5f,
            };
            widest = MathF.Max(widest, line.width);
            left = MathF.Min(left, x);
            float baseline = top - ascent - l * lineHeight;
            PlaceLine(line, rtlParagraph, x, baseline, emSize, glyphs);
        }
        return new Rect(left, top - blockHeight, widest, blockHeight);
    }

    /// <summary>Each character's direction; true when the text reads right to left (its first strong character does).</summary>
    private bool ResolveDirections()
    {
        int firstStrong = 0; // 1 right to left, -1 left to right
        for (int i = 0; i < items.Count && firstStrong == 0; i++)
        {
            int cp = items[i].codepoint;
            if (IsRtlLetter(cp)) firstStrong = 1;
            else if (Rune.IsLetter(new Rune(cp))) firstStrong = -1;
        }
        bool paragraph = firstStrong == 1;
        // strong characters keep their direction (numbers read left to right); a neutral run between two
        // strong ones of the same direction takes it, otherwise the paragraph's
        int previous = paragraph ? 1 : -1;
        for (int i = 0; i < items.Count;)
        {
            int strength = Strength(items[i].codepoint);
            if (strength != 0) { SetRtl(i, strength == 1); previous = strength; i++; continue; }
            int j = i;
            while (j < items.Count && Strength(items[j].codepoint) == 0 && items[j].codepoint != '\n') j++;
            int next = j < items.Count && items[j].codepoint != '\n' ? Strength(items[j].codepoint) : (paragraph ? 1 : -1);
            bool rtl = previous == next ? previous == 1 : paragraph;
            for (int k = i; k < j; k++) SetRtl(k, rtl);
            if (j < items.Count && items[j].codepoint == '\n') { SetRtl(j, paragraph); previous = paragraph ? 1 : -1; j++; }
            i = j;
        }
        return paragraph;
    }

    private void SetRtl(int i, bool rtl)
    {
        var item = items[i];
        item.rtl = rtl;
        items[i] = item;
    }

    /// <summary>Shapes each run of one face and one direction; gives every character its glyphs and advance.</summary>
    private void Shape(FontLibrary fonts, float emSize)
    {
        shaper ??= new TextShaper();
        for (int start = 0; start < items.Count;)
        {
            var head = items[start];
            if (head.codepoint == '\n') { start++; continue; }
            int end = start + 1;
            while (end < items.Count && items[end].codepoint != '\n' && items[end].face == head.face && items[end].rtl == head.rtl) end++;
            var f = fonts.Faces[head.face];
            int n = end - start;
            if (shaper.CanShape(f))
            {
                if (runCodepoints.Length < n)
                {
                    int size = Math.Max(n, runCodepoints.Length * 2);
                    runCodepoints = new int[size]; runFirst = new int[size]; runCount = new int[size];
                }
                for (int i = 0; i < n; i++) runCodepoints[i] = items[start + i].codepoint;
                shaper.Shape(f, runCodepoints.AsSpan(0, n), head.rtl, shaped, runFirst.AsSpan(0, n), runCount.AsSpan(0, n));
                for (int i = 0; i < n; i++)
                {
                    var item = items[start + i];
                    item.glyph = runFirst[i];
                    item.glyphs = runCount[i];
                    float advance = 0;
                    for (int g = item.glyph; g < item.glyph + item.glyphs; g++)
                    {
                        var sg = shaped[g];
                        // what no font has leaves a gap
                        if (sg.advance == 0 && !f.HasGlyph(item.codepoint) && !Rune.IsControl(new Rune(item.codepoint))) { sg.advance = 0.5f; shaped[g] = sg; }
                        advance += sg.advance * emSize;
                    }
                    item.advance = advance;
                    items[start + i] = item;
                }
            }
            else
            {
                for (int i = start; i < end; i++)
                {
                    var item = items[i];
                    float advance = f.AdvanceEm(item.codepoint);
                    if (advance == 0 && !f.HasGlyph(item.codepoint)) advance = 0.5f; // a gap where no font has it
                    item.glyph = shaped.Count;
                    item.glyphs = 1;
                    item.advance = advance * emSize;
                    shaped.Add(new ShapedGlyph { codepoint = item.codepoint, advance = advance });
                    items[i] = item;
                }
            }
            start = end;
        }
    }

    /// <summary>Places a line's glyphs left to right in visual order from <paramref name="x"/>.</summary>
    private void PlaceLine(Line line, bool rtlParagraph, float x, float baseline, float emSize, List<UIGlyph> glyphs)
    {
        // runs of one direction, in the order they are seen
        int runs = 0;
        for (int i = line.start; i < line.end; i++) if (i == line.start || items[i].rtl != items[i - 1].rtl) runs++;
        for (int r = 0; r < runs; r++)
        {
            int nth = rtlParagraph ? runs - 1 - r : r;
            FindRun(line, nth, out int start, out int end);
            bool rtl = items[start].rtl;
            for (int k = 0; k < end - start; k++)
            {
                var item = items[rtl ? end - 1 - k : start + k];
                for (int g = item.glyph; g < item.glyph + item.glyphs; g++)
                {
                    var sg = shaped[g];
                    if (!IsBlank(item.codepoint))
                        glyphs.Add(new UIGlyph { codepoint = sg.codepoint, face = item.face, position = new Vector2(x + sg.dx * emSize, baseline + sg.dy * emSize) });
                    x += sg.advance * emSize;
                }
            }
        }
    }

    private void FindRun(Line line, int nth, out int start, out int end)
    {
        int seen = -1;
        start = line.start;
        for (int i = line.start; i < line.end; i++)
        {
            if (i == line.start || items[i].rtl != items[i - 1].rtl)
            {
                seen++;
                if (seen == nth) start = i;
                else if (seen == nth + 1) { end = i; return; }
            }
        }
        end = line.end;
    }

    /// <summary>1 for a right-to-left letter, -1 for a left-to-right letter or a digit, 0 for a neutral.</summary>
    private static int Strength(int cp)
    {
        if (IsRtlLetter(cp)) return 1;
        if (Rune.IsLetterOrDigit(new Rune(cp))) return -1;
        return 0;
    }

    private static bool IsRtlLetter(int cp) =>
        cp is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF) or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF)
        && !(cp is (>= 0x0660 and <= 0x0669) or (>= 0x06F0 and <= 0x06F9))
        && Rune.IsLetter(new Rune(cp));

    public void Dispose() => shaper?.Dispose();

    private void BreakLines(float maxWidth)
    {
        int start = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.codepoint == '\n')
            {
                AddLine(start, i);
                start = i + 1; lastBreak = -1; width = 0;
                continue;
            }
            if (item.codepoint == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
                width += item.advance;
                continue;
            }
            if (width + item.advance > maxWidth + 1e-3f && i > start)
            {
                if (lastBreak >= start)
                {
                    // break at the last space; the space itself is dropped
                    AddLine(start, lastBreak);
                    start = lastBreak + 1;
                    width -= widthAtBreak + items[lastBreak].advance;
                }
                else
                {
                    AddLine(start, i);
                    start = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            width += item.advance;
        }
        AddLine(start, items.Count);
    }

    private void AddLine(int start, int end)
    {
        // trailing spaces take no room when lines are aligned
        int visibleEnd = end;
        while (visibleEnd > start && items[visibleEnd - 1].codepoint == ' ') visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += items[i].advance;
        lines.Add(new Line { start = start, end = visibleEnd, width = width });
    }

    public int LineCount => lines.Count;

    private static bool IsBlank(int cp) => cp == ' ' || cp == '\t' || cp == '\u00A0' || Rune.IsControl(new Rune(cp));
}
