using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

/// <summary>Shaping and right-to-left order, on the shipped fallback font (DejaVu Sans has Arabic and Hebrew).</summary>
public sealed class TextShapingTests
{
    private static readonly FontLibrary Fonts = new(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
    private readonly TextLayout layout = new();
    private readonly List<UIGlyph> glyphs = new();

    private static FontFace Face => Fonts.Fallback!;

    /// <summary>
    /// The drawn glyphs left to right, line by line (top to bottom, joined by '|'), each as the glyph
    /// number of the font so a presentation form and the letter sharing its glyph compare equal.
    /// </summary>
    private string Drawn(string text, float width = 10_000)
    {
        const float em = 40;
        layout.Layout(text, Fonts, Face, em, new Rect(0, 0, width, 2000), TextAlignment.TopRight, true, 1, glyphs);
        float pitch = Face.LineHeightEm * em;
        // marks sit a little above or below their letter: round to the line
        var lines = glyphs.GroupBy(g => MathF.Round((2000 - g.position.Y) / pitch)).OrderBy(l => l.Key)
            .Select(l => string.Join(" ", l.OrderBy(g => g.position.X).Select(g => Face.GlyphIndex(g.codepoint))));
        return string.Join("|", lines);
    }

    private static string Glyphs(string drawn) =>
        string.Join("|", drawn.Split('|').Select(line => string.Join(" ", line.EnumerateRunes().Where(r => r.Value != ' ').Select(r => Face.GlyphIndex(r.Value)))));

    public static TheoryData<string, string, string> Shaped => new()
    {
        // seen joins lam, lam and alef make their ligature, meem after alef stands alone (its plain letter);
        // drawn right to left
        { "سلام", "\u0645\uFEFC\uFEB3", "lam-alef ligature after a joining letter" },
        // letters past the basic Arabic block join too (Persian peh and gaf)
        { "پگ", "\uFB93\uFB58", "extended Arabic letters join" },
        // the shadda sits on its letter and breaks no join; beh after waw stands alone
        { "صوّب", "\u0628\u0651\uFEEE\uFEBB", "a mark keeps the join" },
        // a number inside reads left to right
        { "مرحبا 123", "123 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3", "digits keep their order" },
        { "שלום", "םולש", "Hebrew reversed" },
        { "plain 12", "plain 12", "left to right untouched" },
    };

    [Theory]
    [MemberData(nameof(Shaped))]
    public void Right_to_left_text_is_shaped_and_drawn_in_visual_order(string text, string drawn, string what)
    {
        Assert.True(Glyphs(drawn) == Drawn(text), $"{what}: expected glyphs {Glyphs(drawn)}, drawn {Drawn(text)}");
    }

    [Theory]
    [InlineData("goes off when")]
    [InlineData("first fix")]
    public void Latin_letters_a_font_would_join_into_a_ligature_are_each_drawn(string text)
    {
        // the default face joins "ff" and "fi" into glyphs no character maps to; the backends draw by character
        layout.Layout(text, Fonts, Fonts.Default, 40, new Rect(0, 0, 10_000, 200), TextAlignment.TopLeft, false, 1, glyphs);
        Assert.Equal(text.Replace(" ", ""), string.Concat(glyphs.OrderBy(g => g.position.X).Select(g => char.ConvertFromUtf32(g.codepoint))));
    }

    [Fact]
    public void A_wrapped_right_to_left_paragraph_reads_from_its_top_line_and_each_line_from_the_right()
    {
        // four words, room for about two on a line
        const string text = "كتب ولد درس بيت";
        float Width(string s) => layout.Layout(s, Fonts, Face, 40, new Rect(0, 0, 10_000, 2000), TextAlignment.TopRight, false, 1, glyphs).width;
        float twoWords = MathF.Max(Width("كتب ولد"), Width("درس بيت")) + 1;
        Assert.True(Width("كتب ولد درس") > twoWords, "the test needs three words not to fit");

        string drawn = Drawn(text, twoWords);
        var lines = drawn.Split('|');
        Assert.True(lines.Length == 2, drawn);
        // the first line holds the first two words, the first word at its right end
        Assert.Equal(Drawn("كتب ولد"), lines[0]);
        Assert.Equal(Drawn("درس بيت"), lines[1]);
        Assert.EndsWith(Drawn("كتب"), lines[0], StringComparison.Ordinal);
    }
}

/// <summary>HarfBuzz reads a font's bytes for as long as the font lives: they must not move with the heap.</summary>
[Collection("Serial")]
public sealed class TextShapingMemoryTests
{
    [Fact]
    public void Shaping_gives_the_same_glyphs_after_the_heap_is_compacted()
    {
        // a big block before the fonts, dropped, so a compaction moves the font bytes down into its place
        var filler = new byte[8 * 1024 * 1024];
        var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "content", "fonts"));
        GC.KeepAlive(filler);
        filler = null;
        var layout = new TextLayout();
        var glyphs = new List<UIGlyph>();
        string Run()
        {
            layout.Layout("wrap this text nicely سلام", fonts, fonts.Default, 40, new Rect(0, 0, 10000, 400), TextAlignment.TopLeft, true, 1, glyphs);
            return string.Join(",", glyphs.Select(x => x.codepoint + "@" + x.position.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        }
        string before = Run();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        // the next texts: new ones, so nothing cached answers for the shaper
        for (int i = 0; i < 4; i++) { new byte[1024 * 1024].AsSpan().Fill(0xEE); }
        Assert.Equal(before, Run());
        Assert.Equal(before, Run());
    }
}
