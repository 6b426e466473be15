/*
 * Runs the desktop program in a child process on the "SC UI Test" level, has it save a screenshot,
 * and checks the colours of pixels in that image. Each fact only picks a window size and calls
 * Check, which gets the image from Screenshot. The expected positions are written for a window
 * 1080 wide and multiplied by width / 1080, so one set of numbers serves both sizes.
 */
using System.Diagnostics;

namespace Arcburst.Window.Tests;

/// <summary>The UI test screen drawn in a real window: its title and a corner panel land where their anchors say.</summary>
[Collection("Window")]
public sealed class UIWindowTests
{
    // "SC UI Test" in reference pixels (1080 wide): the top-left panel is 220 square, 40 from the edges;
    // the title's rect is 1000 x 180, 330 below the top, centred
    private const float PanelInset = 40, PanelSize = 220, TitleTop = 330, TitleHeight = 180;
    private static readonly (int r, int g, int b) PanelColour = (0xE0, 0x50, 0x50);
    private static readonly (int r, int g, int b) Backdrop = (0x22, 0x30, 0x3F);

    private static string DesktopAssembly() => DesktopProcess.Assembly;

    private static PngImage Screenshot(int width, int height)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"arcburst-ui-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"arcburst-data-{Guid.NewGuid():N}");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { DesktopAssembly(), "--level", "SC UI Test", "--size", $"{width}x{height}", "--frames", "10", "--screenshot", shot, "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are drained while the program runs; if a pipe filled up with nobody
            // reading it, the child would block on its next write and the wait below would time
            // out.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the game did not finish within two minutes");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
            var png = PngImage.Read(shot);
            // Check works out pixel positions from the requested size, so an image of another size
            // has to fail here first.
            Assert.Equal((width, height), (png.Width, png.Height));
            return png;
        }
        finally
        {
            // Runs on failure too, and a run that failed early may have made neither the image nor
            // the folder, hence the existence tests.
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b, int tolerance = 12) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    [WindowFact]
    public void At_540_by_960_the_title_and_a_corner_panel_sit_where_their_anchors_put_them() => Check(540, 960);

    [WindowFact]
    public void At_1080_by_1920_the_title_and_a_corner_panel_sit_where_their_anchors_put_them() => Check(1080, 1920);

    private static void Check(int width, int height)
    {
        var png = Screenshot(width, height);
        float s = width / 1080f;

        // the panel's edges: panel colour just inside them, the backdrop just outside
        int near = (int)MathF.Round(PanelInset * s), far = (int)MathF.Round((PanelInset + PanelSize) * s);
        // The far edge is exclusive, so far - 3 leaves two panel pixels outside it, just as near +
        // 2 does.
        foreach (var (x, y) in new[] { (near + 2, near + 2), (far - 3, near + 2), (near + 2, far - 3), (far - 3, far - 3) })
            Assert.True(Near(png.At(x, y), PanelColour), $"panel pixel ({x}, {y}) is {png.At(x, y)}");
        foreach (var (x, y) in new[] { (near - 3, near + 10), (near + 10, near - 3), (far + 2, near + 10), (near + 10, far + 2) })
            Assert.True(Near(png.At(x, y), Backdrop), $"backdrop pixel ({x}, {y}) is {png.At(x, y)}");

        // the title's white letters: their box is centred across the window and inside the title's rect
        int top = (int)(TitleTop * s), bottom = (int)((TitleTop + TitleHeight) * s);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, white = 0;
        // The scanned band is taller than the title's rect (260 to 560 against 330 to 510), so
        // letters that stray out of the rect are still found and fail the range checks.
        for (int y = (int)(260 * s); y < (int)(560 * s); y++)
        for (int x = 0; x < width; x++)
        {
            var (r, g, b) = png.At(x, y);
            if (r < 240 || g < 240 || b < 240) continue;
            white++;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        // Checked before the ranges because without a white pixel the extremes keep their starting
        // values. The threshold grows with area: 2000 at full size, 500 at half.
        Assert.True(white > 2000 * s * s, $"too few title pixels: {white}");
        Assert.InRange((minX + maxX) / 2f, width / 2f - 8 * s, width / 2f + 8 * s);
        Assert.InRange(maxX - minX, 300 * s, 1000 * s);
        Assert.InRange(minY, top, bottom);
        Assert.InRange(maxY, top, bottom);
        Assert.InRange((minY + maxY) / 2f, (top + bottom) / 2f - 25 * s, (top + bottom) / 2f + 25 * s);
    }
}
