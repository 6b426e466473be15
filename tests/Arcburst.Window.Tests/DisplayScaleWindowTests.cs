/*
 * Runs the built game on a private Xvfb server whose Xft.dpi resource is set to 192 and checks
 * that window, 3D pass and menu all use the doubled pixel count. ScaledDisplay starts the server,
 * keeps it in the server field and writes the resource through libX11; the test then passes the
 * returned display name to the game through DISPLAY. The game's screenshot is compared with a
 * layout that a second Engine computes in this process at 1080 x 1920. The server has to outlive
 * the game run, so only Dispose stops it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Window.Tests;

/// <summary>
/// A display with a scale factor: a display of the test's own (Xvfb) whose Xft.dpi says 192, twice the
/// usual 96, which is how X11 tells programs to draw at twice the pixels.
/// </summary>
[Collection("Window")]
public sealed partial class DisplayScaleWindowTests : IDisposable
{
    private readonly TempFolder temp = new();
    private Process? server;

    public void Dispose()
    {
        // The pattern is false both for a server that was never started and for one that has
        // already ended, so Kill is called on a running process.
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server?.Dispose();
        temp.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    /// <summary>
    /// With onlyIfExists at 0 the atom is created when the server does not know the name yet.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// 31 is the X protocol's predefined atom for STRING, so the property's type needs no
    /// XInternAtom call.
    /// </summary>
    private const int XaString = 31, PropModeReplace = 0;

    /// <summary>Starts a display of its own that keeps its resources between clients, with the given dpi; its name.</summary>
    private string ScaledDisplay(int dpi)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd 1 lets the server pick a free number and write it to its standard output.
        // Without -noreset it would reset once its last client leaves, and the XCloseDisplay below
        // would wipe the resource before the game starts. The screen is larger than the 1080 x
        // 1920 window that has to fit on it.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "2400x2400x24" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi);
        Assert.True(server != null, "Xvfb is needed for this test");
        // Standard error is drained in the background, because a full pipe would block the server.
        _ = server!.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // The wait is bounded at 30 seconds. A server that exits early yields a null line, which
        // TryParse rejects, so that case fails here too.
        Assert.True(line.Wait(30_000) && int.TryParse(line.Result, out _), "Xvfb did not say its display number");
        string name = ":" + line.Result!.Trim();
        nint display = XOpenDisplay(name);
        Assert.True(display != 0, $"could not open the display {name}");
        try
        {
            // A resource is one line of name, colon, tab and value: 192 gives "Xft.dpi:\t192\n",
            // 13 bytes. Format 8 below makes the count a number of bytes, so data.Length fits as
            // it is.
            var data = Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n");
            XChangeProperty(display, XDefaultRootWindow(display), XInternAtom(display, "RESOURCE_MANAGER", 0), XaString, 8, PropModeReplace, data, data.Length);
        }
        finally
        {
            // Closing also flushes Xlib's request buffer, so the property has reached the server
            // before the game connects.
            XCloseDisplay(display);
        }
        return name;
    }

    [WindowFact]
    public void At_twice_the_dpi_the_window_has_twice_the_pixels_and_the_menu_is_laid_out_at_them()
    {
        Assert.True(OperatingSystem.IsLinux(), "the scaled display is made with Xvfb");
        string display = ScaledDisplay(192);
        var shot = Path.Combine(temp.Path, "scaled.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in new[] { DesktopProcess.Assembly, "--size", "540x960", "--seconds", "2", "--no-warm-up", "--log-level", "debug", "--screenshot", shot, "--data-dir", Path.Combine(temp.Path, "data") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; waiting first could hang on a full pipe.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the game did not finish within three minutes");
        string output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
        Assert.Contains("display scale 2: the 540x960 window opens at 1080x1920 pixels", output);
        // the renderers draw into all of those pixels (the 3D pass at its own scale, the UI at the window's)
        Assert.Matches(@"3D pass drawn at \d+x\d+ for a 1080x1920 window", output);

        var png = PngImage.Read(shot);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        // the play button where a 1080 x 1920 layout puts it: the UI is laid out in the display's pixels
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        // The store gets a folder of its own, apart from the "data" folder the game run has
        // written to.
        var engine = new Engine(new EngineOptions { Content = content, Store = Platform.Storage.KeyValueStore.Open(Path.Combine(temp.Path, "layout")), ScreenWidth = 1080, ScreenHeight = 1920 });
        Assert.False(engine.Scenes.LoadScene("SC Start").Failed);
        // 90 frames of 1/60 s take the scene 1.5 seconds on before its corners are read.
        for (int i = 0; i < 90; i++) engine.Frame(1 / 60f);
        var c = engine.Roots.First(r => r.Name == "Canvas").Find("Page Menu/Play Button")!.GetComponent<UIRect>()!.GetWorldCorners();
        // World corners count Y upwards from the bottom, screenshot rows downwards from the top,
        // so the highest Y becomes the first row: a corner at Y 400 lies on row 1520.
        int x0 = (int)c.Min(q => q.X), x1 = (int)c.Max(q => q.X), y0 = 1920 - (int)c.Max(q => q.Y), y1 = 1920 - (int)c.Min(q => q.Y);
        int amber = 0, area = (x1 - x0) * (y1 - y0);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = png.At(x, y);
            if (Math.Abs(r - 0xF2) <= 14 && Math.Abs(g - 0xB2) <= 14 && Math.Abs(b - 0x33) <= 14) amber++;
        }
        // More than half of the rectangle has to be amber, so pixels of another colour inside the
        // button are tolerated, but a button of half the size or in another place is not.
        Assert.True(amber > area / 2, $"the play button is not at {x0},{y0} - {x1},{y1} of the scaled window ({amber} of {area} pixels)");
    }
}
