/*
 * Checks how the desktop build copes with font files it cannot use, by the warnings it prints and
 * by whether the title still appears. Each test calls Run with replacement bytes for the default
 * font, the fallback font or neither; Run copies the content, swaps the files, plays ten frames
 * and returns the font warnings with a count of white title pixels. The warning shows which path
 * was taken, the pixel count that text was really drawn.
 */
namespace Arcburst.Window.Tests;

/// <summary>A font the window cannot use gives one warning, and the texts still show in another font.</summary>
[Collection("Window")]
public sealed class FontFallbackWindowTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Draws "SC UI Test" from a copy of the content with its fonts replaced; the font warnings and the title's white pixels.</summary>
    private static (string[] warnings, int titlePixels) Run(byte[]? main, byte[]? fallback)
    {
        // The copy is deleted when Run returns, so the screenshot is read and counted before that.
        using var copy = new TempFolder();
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy.Path, "content", Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // The replacement keeps the shipped file name, so only the bytes differ; null leaves the
        // shipped font in place.
        if (main != null) File.WriteAllBytes(Path.Combine(copy.Path, "content", "fonts", "LeagueSpartan-Bold.otf"), main);
        if (fallback != null) File.WriteAllBytes(Path.Combine(copy.Path, "content", "fonts", "DejaVuSans.ttf"), fallback);
        string shot = copy.File("shot.png");

        var (exit, output) = DesktopProcess.Run(["--content", Path.Combine(copy.Path, "content"), "--level", "SC UI Test", "--size", "540x960",
            "--frames", "10", "--screenshot", shot, "--data-dir", copy.File("data")]);
        Assert.True(exit == 0, output);

        var png = PngImage.Read(shot);
        // The counted rows are fixed pixel positions, valid for the 540x960 size passed above.
        int white = 0;
        // the title's band (see UIWindowTests)
        for (int y = 130; y < 280; y++)
            for (int x = 0; x < png.Width; x++)
                if (png.At(x, y) is { r: >= 240, g: >= 240, b: >= 240 }) white++;
        // Only warnings that mention a font are kept, so an unrelated warning cannot upset the
        // tests that compare the whole array.
        var warnings = output.Split('\n').Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) && l.Contains("font", StringComparison.Ordinal)).ToArray();
        return (warnings, white);
    }

    private static readonly byte[] Garbage = "not a font, only words"u8.ToArray();

    [WindowFact]
    public void With_the_shipped_fonts_there_is_no_font_warning()
    {
        var (warnings, white) = Run(null, null);
        Assert.Empty(warnings);
        Assert.True(white > 500, $"too few title pixels: {white}");
    }

    /// <summary>
    /// These bytes already fail when the font is parsed, so the warning carries the parser's reason
    /// in brackets.
    /// </summary>
    [WindowFact]
    public void A_garbage_default_font_falls_back_to_the_fallback_font()
    {
        var (warnings, white) = Run(Garbage, null);
        Assert.Equal(["[warning] the default font 'LeagueSpartan-Bold' cannot be used (font 'LeagueSpartan-Bold': not a TrueType/OpenType file); texts use the fallback font 'DejaVuSans'"],
            warnings);
        Assert.True(white > 500, $"too few title pixels: {white}");
    }

    /// <summary>
    /// Here parsing succeeds and the failure comes later, at rasterising, which has a warning of
    /// its own.
    /// </summary>
    [WindowFact]
    public void A_default_font_the_window_cannot_rasterise_is_drawn_in_the_fallback()
    {
        // sound tables but no real outlines: the layout reads it, Raylib cannot draw it
        var (warnings, white) = Run(SmallFiles.Font(), null);
        Assert.Equal(["[warning] font 'LeagueSpartan-Bold' could not be rasterised; its texts use the fallback font 'DejaVuSans'"], warnings);
        Assert.True(white > 500, $"too few title pixels: {white}");
    }

    /// <summary>
    /// With both files unusable there is still one warning, not one for each font. The pixel
    /// threshold is lower here than in the other tests, 300 instead of 500.
    /// </summary>
    [WindowFact]
    public void With_no_usable_font_texts_are_drawn_in_Raylibs_own()
    {
        var (warnings, white) = Run(Garbage, Garbage);
        Assert.Single(warnings);
        Assert.Contains("texts use a built-in stand-in font", warnings[0], StringComparison.Ordinal);
        Assert.True(white > 300, $"too few title pixels: {white}");
    }
}
