using System.Numerics;
using System.Text;

namespace Arcburst.Platform.UI;

/// <summary>
/// Breaks a text into lines that fit its rect (at spaces; a word longer than the line is cut) and places
/// every character, choosing for each the text's face or the fallback. Reuses its buffers: no allocation
/// once they have grown.
/// </summary>
public sealed class TextLayout
{
    private struct Item { public int codepoint; public int face; public float advance; }
    private struct Line { public int start, end; public float width; }

    private readonly List<Item> items = new();
    private readonly List<Line> lines = new();

    /// <summary>Lays <paramref name="text"/> out in <paramref name="box"/>; the glyphs replace the list's content.</summary>
    /// <returns>The extent of the laid-out lines (ink aside: advances and line boxes).</returns>
    public Rect Layout(string text, FontLibrary fonts, FontFace face, float emSize, Rect box, TextAlignment alignment,
        bool wrap, float lineSpacing, List<UIGlyph> glyphs)
    {
        glyphs.Clear();
        items.Clear();
        lines.Clear();
        if (string.IsNullOrEmpty(text) || emSize <= 0) return new Rect(box.center.X, box.center.Y, 0, 0);

        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            var f = cp == '\n' ? face : fonts.FaceFor(face, cp);
            float advance = cp == '\n' ? 0 : f.AdvanceEm(cp) * emSize;
            if (advance == 0 && cp != '\n' && !f.HasGlyph(cp)) advance = 0.5f * emSize; // a gap where no font has it
            items.Add(new Item { codepoint = cp, face = f.Id, advance = advance });
        }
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
            for (int i = line.start; i < line.end; i++)
            {
                var item = items[i];
                if (!IsBlank(item.codepoint))
                    glyphs.Add(new UIGlyph { codepoint = item.codepoint, face = item.face, position = new Vector2(x, baseline) });
                x += item.advance;
            }
        }
        return new Rect(left, top - blockHeight, widest, blockHeight);
    }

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
