using System.Diagnostics;

namespace Arcburst.Window.Tests;

/// <summary>
/// The game's screens in a real window: the start menu, and the in-game overlay, success and failure pages
/// of a fixture level whose bomb row shows two of five bombs used (the fixture calls the result itself).
/// </summary>
[Collection("Window")]
public sealed class ScreensWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), $"arcburst-screens-{Guid.NewGuid():N}");
    private string Content => Path.Combine(root, "content");

    public ScreensWindowTests()
    {
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Content);
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>A level scene with the shipped interface, two of five bombs used, and optionally a result called on its first frame.</summary>
    private string FixtureLevel(string? result)
    {
        string name = "SC Level Screens " + (result ?? "Overlay");
        string trigger = result == null ? "" : $$"""
              - name: Result
                components:
                  - type: UIPage
                    triggerInOnStart: true
                    onIn: [ { target: Canvas, component: UIGame, method: OnGame{{result}} } ]
            """;
        File.WriteAllText(Path.Combine(Content, "scenes", name + ".yaml"), $$"""
            objects:
              - name: Main Camera
                position: [0, 10, -8]
                rotation: [50, 0, 0]
                components:
                  - { type: Camera, fieldOfView: 50, backgroundColor: "#8EC5E8" }
              - name: Ground
                components:
                  - { type: MeshRenderer, mesh: Plane, color: "#7BB661" }
              - { template: UI Game Canvas, name: Canvas }
              - name: Bomb Row
                components:
                  - { type: UIBombCountPreview, number: 2, max: 5 }
            {{trigger}}
            """);
        return name;
    }

    private PngImage Shoot(string? scene, string seconds = "1.5")
    {
        var shot = Path.Combine(root, $"shot-{Guid.NewGuid():N}.png");
        var args = new List<string> { "--content", Content, "--seconds", seconds, "--screenshot", shot, "--data-dir", Path.Combine(root, "data") };
        if (scene != null) args.AddRange(new[] { "--level", scene });
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(DesktopAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish within two minutes");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
        var png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    private static string DesktopAssembly() => DesktopProcess.Assembly;

    private static bool Near((byte r, byte g, byte b) c, (int r, int g, int b) want, int tolerance = 14) =>
        Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>Pixels of a colour in a box of the 540 x 960 window (x0, y0 from the top-left).</summary>
    private static int Count(PngImage png, int x0, int y0, int x1, int y1, (int r, int g, int b) want, int tolerance = 14)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
            if (Near(png.At(x, y), want, tolerance)) n++;
        return n;
    }

    private static readonly (int, int, int) Amber = (0xF2, 0xB2, 0x33);
    private static readonly (int, int, int) BombRed = (224, 80, 80);
    private static readonly (int, int, int) BombGrey = (195, 195, 195);

    // the bomb row: 92-unit icons 22 apart, centred, their centres 232 units below the top (half that in pixels)
    private static readonly int[] IconCentres = { 156, 213, 270, 327, 384 };
    private const int IconRow = 116;

    [WindowFact]
    public void The_start_menu_shows_the_play_button_over_the_diorama()
    {
        var png = Shoot(null);
        // the button: 600 x 180 units centred 16% above the bottom
        Assert.True(Count(png, 130, 770, 410, 845, Amber) > 12000, "no play button where it belongs");
        Assert.True(Count(png, 0, 0, 540, 700, Amber) < 200, "amber pixels above the button");
    }

    [WindowFact]
    public void The_in_game_overlay_shows_two_used_bombs_then_three_available()
    {
        var png = Shoot(FixtureLevel(null));
        for (int i = 0; i < 5; i++)
        {
            var want = i < 2 ? BombGrey : BombRed;
            var c = png.At(IconCentres[i], IconRow);
            Assert.True(Near(c, want), $"icon {i} shows {c}, not {want}");
        }
        // the two buttons of the top bar are blue
        Assert.True(Count(png, 20, 20, 140, 75, (0x3A, 0x7B, 0xD5)) > 3000, "no menu button");
        Assert.True(Count(png, 375, 20, 520, 75, (0x3A, 0x7B, 0xD5)) > 3000, "no restart button");
    }

    [WindowFact]
    public void The_success_page_covers_the_level_with_its_title_and_next_button()
    {
        var png = Shoot(FixtureLevel("Success"));
        Assert.True(Count(png, 60, 250, 480, 310, (0xFF, 0xD2, 0x4A), 30) > 2000, "no yellow title");
        Assert.True(Count(png, 140, 525, 400, 590, Amber) > 10000, "no next button");
        // the backdrop dims the bomb row beneath: the available icons are no longer their own red
        Assert.False(Near(png.At(IconCentres[4], IconRow), BombRed));
    }

    [WindowFact]
    public void The_failure_page_covers_the_level_with_its_title_and_retry_button()
    {
        // the page comes a moment after the loss, so the player sees what happened
        var png = Shoot(FixtureLevel("Fail"), "2.6");
        Assert.True(Count(png, 60, 295, 480, 355, (0xF0, 0x60, 0x60), 30) > 2000, "no red title");
        // the display's resting pointer (the window's centre) sits over it, so it may show its hover colour
        Assert.True(Count(png, 140, 478, 400, 545, Amber) + Count(png, 140, 478, 400, 545, (0xFF, 0xC9, 0x55)) > 10000, "no retry button");
        Assert.True(Count(png, 60, 250, 480, 355, (0xFF, 0xD2, 0x4A), 30) < 100, "the success title shows");
    }
}
