/*
 * Starts the desktop program under conditions it has to refuse, such as no display, a missing
 * folder or an unknown scene, and checks the exit code and the single line it prints. The table in
 * Cases feeds one theory; two further tests cover the suggested headless run and an insufficient
 * OpenGL version. In these cases exit code 3 goes with a display or driver that cannot be used and
 * 2 with a bad argument.
 */
namespace Arcburst.Window.Tests;

/// <summary>
/// The built program on a machine that cannot show its window, and with paths it cannot use: the whole
/// of what it prints is one line, with its exit code, never a trace or a native crash.
/// </summary>
public sealed class HostErrorProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts with an empty folder and
    /// deletes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("arcburst-errors-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null value stands for a variable that is not set, which the expected "DISPLAY is not set"
    /// lines depend on.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Arguments ({T} is the test's folder), environment changes, exit code, the line.</summary>
    public static TheoryData<string, string[], Dictionary<string, string?>, int, string> Cases => new()
    {
        { "no display", [], NoDisplay, 3, "arcburst: no display: DISPLAY is not set; --headless runs without a window" },
        { "Wayland without X", [], new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" }, 3,
            "arcburst: no X display: DISPLAY is not set, and the window needs X11 (XWayland on a Wayland desktop); --headless runs without a window" },
        { "a display nobody serves", [], new() { ["DISPLAY"] = ":4711" }, 3, "arcburst: no display: cannot open the X display ':4711'; --headless runs without a window" },
        { "audio into a missing folder", ["--headless", "--audio-out", "{T}/gone/mix.wav"], NoDisplay, 2,
            "arcburst: --audio-out '{T}/gone/mix.wav': the folder '{T}/gone' does not exist" },
        { "screenshot into a missing folder", ["--screenshot", "{T}/gone/shot.png"], NoDisplay, 2,
            "arcburst: --screenshot '{T}/gone/shot.png': the folder '{T}/gone' does not exist" },
        { "missing input script", ["--headless", "--input", "{T}/missing.txt"], NoDisplay, 2, "arcburst: --input '{T}/missing.txt': no such file" },
        { "unknown scene", ["--headless", "--level", "No Such"], NoDisplay, 2, "arcburst: there is no scene 'No Such' (known scenes: SC Level 1, " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_host_error_is_one_line_and_its_exit_code(string name, string[] args, Dictionary<string, string?> environment, int exit, string line)
    {
        if (!OperatingSystem.IsLinux()) return; // the display cases are X11's
        // The same replacement runs over the arguments and the expected line, because the static
        // table cannot know the folder's random name.
        string Fill(string s) => s.Replace("{T}", folder, StringComparison.Ordinal);

        // The frame limit ends the run quickly should the expected error not occur; the exit code
        // check then reports it.
        var (code, output) = DesktopProcess.Run([.. args.Select(Fill), "--frames", "2", "--data-dir", Path.Combine(folder, "data")], environment);

        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == exit, $"{name}: exit {code}, expected {exit}:\n{output}");
        Assert.True(lines.Length == 1, $"{name}: {lines.Length} lines:\n{output}");
        // A prefix is compared because the unknown scene's line goes on with a list of scenes that
        // the table does not spell out.
        Assert.StartsWith(Fill(line), lines[0]);
        // Refusing a path must not create the missing folder as a side effect.
        Assert.False(Directory.Exists(Path.Combine(folder, "gone")));
    }

    /// <summary>
    /// The error lines recommend --headless, so this runs it in the same environment as the "no
    /// display" case and expects a loaded scene.
    /// </summary>
    [Fact]
    public void Without_a_display_the_headless_run_the_error_suggests_plays()
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, output) = DesktopProcess.Run(["--headless", "--level", "SC Level 1", "--frames", "30", "--data-dir", Path.Combine(folder, "data")], NoDisplay);
        Assert.True(code == 0, output);
        Assert.Contains("scene loaded: SC Level 1", output);
    }

    /// <summary>
    /// Unlike the theory above, this test needs a working display, so that the run gets as far as
    /// creating the OpenGL context.
    /// </summary>
    [WindowFact]
    public void A_driver_without_OpenGL_3_3_is_one_line_and_exit_3()
    {
        // Mesa (Xvfb's driver) then refuses the 3.3 core context, as an old driver does
        var (code, output) = DesktopProcess.Run(["--frames", "2", "--data-dir", Path.Combine(folder, "data")],
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" });
        Assert.True(code == 3, $"exit {code}:\n{output}");
        // Here the whole line is compared, and Assert.Single also fails if anything else was
        // printed.
        Assert.Equal(
            "arcburst: no OpenGL 3.3: the graphics driver cannot create an OpenGL 3.3 core context (update it); --headless runs without a window",
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
