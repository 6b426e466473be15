/*
 * Checks where TextLayout puts glyphs and how large it says the text is, using the shipped fonts
 * and, in one test, a library without any. Each test calls Layout, which refills the shared glyph
 * list and returns the extent, and compares both with widths worked out from the faces' own
 * advances. The font library is loaded once for the class, while xUnit makes a new layout and
 * glyph list for each test.
 */
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

/// <summary>Line breaking, alignment and fallback, on the fonts the game ships.</summary>
public sealed class TextLayoutTests
{
    private static readonly FontLibrary Fonts = new(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
    private readonly TextLayout layout = new();
    private readonly List<UIGlyph> glyphs = new();

    /// <summary>
    /// Adds up plain advances with no kerning, so the expected widths hold only where layout places
    /// letters the same way. It goes through UTF-16 units, so it suits characters that need no
    /// surrogate pair.
    /// </summary>
    private static float Width(string s, FontFace face, float em) => s.Sum(c => face.AdvanceEm(c)) * em;

    [Fact]
    public void The_shipped_fonts_are_read_with_their_metrics_and_the_fallback_covers_what_the_main_font_lacks()
    {
        var main = Fonts.Default;
        Assert.Equal("LeagueSpartan-Bold", main.Name);
        Assert.NotNull(main.Path);
        Assert.True(main.UnitsPerEm > 0 && main.Ascender > 0 && main.Descender < 0);
        Assert.True(main.HasGlyph('A') && main.HasGlyph('é'));
        Assert.True(main.AdvanceEm('W') > main.AdvanceEm('i'));

        var fallback = Fonts.Fallback!;
        Assert.Equal("DejaVuSans", fallback.Name);
        foreach (int c in new[] { 0x05E9, 0xFE8D, 0xFEFB, 0x0416 }) // Hebrew shin, Arabic alef and lam-alef forms, Cyrillic zhe
        {
            // Guards the test's own premise: if the main font gained the character, FaceFor would
            // have no reason to choose the fallback.
            Assert.False(main.HasGlyph(c), $"U+{c:X4} is in the main font; pick another character for this test");
            Assert.True(fallback.HasGlyph(c), $"U+{c:X4} is missing from the fallback");
            Assert.Same(fallback, Fonts.FaceFor(main, c));
        }
        Assert.Same(main, Fonts.FaceFor(main, 'A'));
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void A_line_sits_left_centred_or_right_in_its_box(TextAlignment alignment, float where)
    {
        var face = Fonts.Default;
        // The box is centred on the origin, which is why the extent's centre is expected at 0.
        var box = new Rect(-300, -50, 600, 100);
        var extent = layout.Layout("Hello", Fonts, face, 40, box, alignment, false, 1, glyphs);

        float width = Width("Hello", face, 40);
        Assert.Equal(width, extent.width, 2);
        // The slack, box width less text width, is shared out by the factor: none of it lies
        // before the text at 0, half at 0.5 and all of it at 1.
        Assert.Equal(box.xMin + (box.width - width) * where, glyphs[0].position.X, 2);
        // middle rows: the line box is centred on the box
        Assert.Equal(0, extent.center.Y, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_a_word_longer_than_the_line()
    {
        var face = Fonts.Default;
        float em = 40;
        // Just wide enough for the last two words; the spare unit keeps rounding from forcing an
        // extra break.
        float box = Width("text nicely", face, em) + 1;
        Assert.True(Width("wrap this text", face, em) > box, "the test needs the first three words not to fit");
        var extent = layout.Layout("wrap this text nicely", Fonts, face, em, new Rect(0, 0, box, 400), TextAlignment.TopLeft, true, 1, glyphs);

        // Glyphs on one line share a baseline, so grouping by Y recovers the lines in the order
        // they were laid out. Spaces leave no glyph, hence "wrapthis". Y grows upwards, so the
        // first line has the larger key.
        var lines = glyphs.GroupBy(g => g.position.Y).ToList();
        Assert.Equal(new[] { "wrapthis", "textnicely" }, lines.Select(l => new string(l.Select(g => (char)g.codepoint).ToArray())));
        Assert.Equal(face.LineHeightEm * em, lines[0].Key - lines[1].Key, 3);
        Assert.Equal(400 - face.AscentEm * em, lines[0].Key, 3); // the first baseline hangs from the top
        Assert.All(lines, l => Assert.Equal(0, l.First().position.X));

        // Ten letters without a space, in room for about four, have to be cut inside the word and
        // fill three lines.
        layout.Layout("abcdefghij", Fonts, face, em, new Rect(0, 0, Width("abcd", face, em) + 0.5f, 400), TextAlignment.TopLeft, true, 1, glyphs);
        Assert.Equal(3, glyphs.Select(g => g.position.Y).Distinct().Count());
        Assert.True(extent.width <= box);
    }

    [Fact]
    public void Line_breaks_in_the_text_start_new_lines_and_without_wrapping_nothing_else_does()
    {
        var face = Fonts.Default;
        // The box is far narrower than the text, so any wrapping would show up as extra rows. The
        // line spacing of 2 doubles the distance between baselines.
        layout.Layout("one two three\nfour", Fonts, face, 40, new Rect(0, 0, 10, 10), TextAlignment.BottomLeft, false, 2, glyphs);

        var rows = glyphs.Select(g => g.position.Y).Distinct().ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal(face.LineHeightEm * 40 * 2, rows[0] - rows[1], 3);
        Assert.Equal(face.DescentEm * 40, rows[1], 3); // bottom alignment: the last line's descent rests on the box
    }

    [Fact]
    public void Characters_the_main_font_lacks_are_placed_with_the_fallbacks_advances()
    {
        var main = Fonts.Default;
        var fallback = Fonts.Fallback!;
        // The space comes after the Hebrew letter but takes its advance from the main font, which
        // has it. It draws nothing, so three glyphs remain and B starts after all three advances.
        layout.Layout("Aש B", Fonts, main, 100, new Rect(0, 0, 1000, 200), TextAlignment.Left, false, 1, glyphs);

        Assert.Equal(new[] { main.Id, fallback.Id, main.Id }, glyphs.Select(g => g.face));
        float x = main.AdvanceEm('A') * 100;
        Assert.Equal(x, glyphs[1].position.X, 3);
        Assert.Equal(x + (fallback.AdvanceEm('ש') + main.AdvanceEm(' ')) * 100, glyphs[2].position.X, 3);
    }

    [Fact]
    public void Without_font_files_a_stand_in_face_still_lays_text_out()
    {
        var none = new FontLibrary(null);
        var extent = layout.Layout("abc", none, none.Default, 10, new Rect(0, 0, 100, 20), TextAlignment.Left, false, 1, glyphs);

        Assert.Null(none.Default.Path);
        Assert.Equal(3, glyphs.Count);
        // Three characters at size 10 come to 15, half an em each.
        Assert.Equal(15, extent.width, 3);
    }

    [Fact]
    public void A_damaged_font_file_is_refused_with_a_clear_message()
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Parse(new byte[] { 0, 1, 0, 0, 0, 9 }, "Broken"));
        Assert.Contains("Broken", e.Message);
        // Long enough to pass the size check that stops the six bytes above, so it is refused for
        // its content.
        Assert.Throws<InvalidDataException>(() => FontFace.Parse("not a font at all, just words"u8.ToArray(), "Words"));
    }
}
