/*
 * Checks how a run that cannot go on reports itself, using GameLauncher for whole command lines
 * and RunFiles, CrashReport and ProductVersion directly for single rules. Problems in the request
 * must be found before a window is made, which the default window factory detects by setting
 * windowMade. Faults that start inside the factory instead take the crash path: exit code 1, a
 * report under the data folder's logs, and one line on the error stream. Each test works in its
 * own temporary folders.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Core;

/// <summary>
/// What the user gets when a run cannot start as asked: one line naming the option and the path, exit 2,
/// nothing written or created; and for a fault of the program, one line naming the report it wrote.
/// </summary>
public sealed class HostErrorTests : IDisposable
{
    private const string Scene = "objects:\n  - name: Label\n";

    private readonly ContentFixture content = new();
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new(LogLevel.Warning);
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();
    private bool windowMade;

    public HostErrorTests()
    {
        content.Write("scenes/SC Test.yaml", Scene).Write("scenes/SC Other.yaml", Scene);
        // An ordinary file that tests use where a folder is expected, as the parent of an output
        // or as the data folder.
        temp.Write("file.txt", "not a folder");
    }

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
        content.Dispose();
    }

    private string Data => temp.File("data");

    /// <summary>
    /// The default factory notes the call and then throws, so a run that gets that far fails with
    /// exit code 1 and leaves a trace. Tests that pass their own factory do not set windowMade.
    /// </summary>
    private GameLauncher Launcher(Func<HostOptions, IGameHost>? window = null) =>
        new([typeof(GameInfo).Assembly, typeof(ContentFixture).Assembly], window ?? (_ => { windowMade = true; throw new InvalidOperationException("no window in this test"); }))
        {
            Out = stdout,
            Error = stderr,
            ContentRoot = content.Root,
            Version = "9.9.9",
        };

    /// <summary>
    /// Read afresh from the writer on each use. Trimming and dropping empty entries removes the
    /// final line end and any carriage returns, so the line count is the same on every platform.
    /// </summary>
    private string[] ErrorLines => stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Arguments with {T} for the test's folder, and the one line expected.</summary>
    public static TheoryData<string, string[], string> BadPaths => new()
    {
        { "missing input script", ["--headless", "--input", "{T}/missing.txt"], "arcburst: --input '{T}/missing.txt': no such file" },
        { "input script that is a folder", ["--headless", "--input", "{T}"], "arcburst: --input '{T}': is a folder, not a file" },
        { "audio into a missing folder", ["--headless", "--audio-out", "{T}/gone/mix.wav"], "arcburst: --audio-out '{T}/gone/mix.wav': the folder '{T}/gone' does not exist" },
        { "audio under a file", ["--headless", "--audio-out", "{T}/file.txt/mix.wav"], "arcburst: --audio-out '{T}/file.txt/mix.wav': '{T}/file.txt' is a file, not a folder" },
        { "audio onto a folder", ["--headless", "--audio-out", "{T}/data.wav"], "arcburst: --audio-out '{T}/data.wav': is a folder, not a file" },
        { "screenshot into a missing folder", ["--screenshot", "{T}/gone/shot.png"], "arcburst: --screenshot '{T}/gone/shot.png': the folder '{T}/gone' does not exist" },
        { "recording into a missing folder", ["--record", "{T}/gone/play.txt"], "arcburst: --record '{T}/gone/play.txt': the folder '{T}/gone' does not exist" },
        { "unknown scene", ["--headless", "--level", "SC Nowhere"], "arcburst: there is no scene 'SC Nowhere' (known scenes: SC Other, SC Test)" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_or_scene_that_cannot_be_used_is_one_line_and_exit_2(string name, string[] args, string line)
    {
        // Made for every row, though only the case of audio onto a folder needs it: its name looks
        // like a sound file but it is a folder.
        Directory.CreateDirectory(temp.File("data.wav"));
        // The rows are static and cannot know the folder of a test instance, so {T} is replaced
        // here. The same function fills arguments and expected line, which keeps the paths in both
        // identical.
        string Fill(string s) => s.Replace("{T}", temp.Path, StringComparison.Ordinal);

        int code = Launcher().Run([.. args.Select(Fill), "--data-dir", Data]);

        // The case name goes into the failure message because an exit code alone would not tell
        // which row broke.
        Assert.True(code == 2, $"{name}: exit {code}");
        Assert.Equal([Fill(line)], ErrorLines);
        Assert.Empty(log.Lines);
        // This matters most for the screenshot and recording rows, which have no --headless and
        // would otherwise go on to the factory.
        Assert.False(windowMade, "the window is not opened for a run that cannot go on");
        Assert.False(Directory.Exists(temp.File("gone")), "no folder is made for an output");
    }

    [Fact]
    public void A_file_the_system_will_not_take_is_one_line_and_exit_2()
    {
        // the kernel's own folder refuses new files even to an administrator
        if (!OperatingSystem.IsLinux()) return;
        // The folder exists, so the checks for a missing folder or a file in its place do not
        // apply; the refusal has to be noticed when a new file is not accepted.
        Assert.Equal(2, Launcher().Run(["--headless", "--audio-out", "/proc/arcburst-test.wav", "--data-dir", Data]));
        Assert.Equal("arcburst: --audio-out '/proc/arcburst-test.wav': cannot be written (that folder does not take new files)", Assert.Single(ErrorLines));
    }

    [Fact]
    public void Checking_an_output_leaves_an_existing_file_as_it_was()
    {
        var wav = temp.Write("keep.wav", "earlier");
        // The same file serves as output and input, so one call covers both checks on a file that
        // exists.
        var options = CommandLine.Parse(["--headless", "--audio-out", wav, "--input", wav]);
        RunFiles.Check(options);
        Assert.Equal("earlier", File.ReadAllText(wav));
        // The two entries are file.txt from the constructor and keep.wav, so the check leaves no
        // trial file behind.
        Assert.Equal(2, Directory.GetFileSystemEntries(temp.Path).Length);
    }

    [Fact]
    public void A_fault_of_the_program_writes_a_report_and_says_where_in_one_line()
    {
        // The line break in the message is deliberate: the error line must join both halves with a
        // space to stay one line, as the pattern below expects.
        var launcher = Launcher(_ => throw new InvalidOperationException("the renderer broke\nbadly"));

        Assert.Equal(1, launcher.Run(["--frames", "1", "--level", "SC Test", "--data-dir", Data]));

        var line = Assert.Single(ErrorLines);
        var match = System.Text.RegularExpressions.Regex.Match(line,
            @"^arcburst: unexpected failure \(InvalidOperationException: the renderer broke badly\); report written to (.+crash-\d{8}-\d{6}-\d{3}\.txt)$");
        // The pattern is anchored at both ends and its only group captures the report's path,
        // which the rest of the test opens.
        Assert.True(match.Success, line);
        string report = match.Groups[1].Value;
        Assert.Equal(Path.Combine(Data, "logs"), Path.GetDirectoryName(report));
        var text = File.ReadAllText(report);
        Assert.StartsWith("arcburst 9.9.9 crash report\n", text);
        // The scene name contains a space, so the report must quote it for the command line to be
        // read back as the same arguments.
        Assert.Contains($"command line: arcburst --frames 1 --level \"SC Test\" --data-dir {Data}\n", text);
        Assert.Contains("System.InvalidOperationException: the renderer broke", text);
        Assert.Contains(" at ", text);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_still_one_line()
    {
        // The data folder given is a file, so no logs folder can be made beneath it. The original
        // fault must still be reported, with exit code 1.
        var blocked = temp.File("file.txt");
        var launcher = Launcher(_ => throw new InvalidOperationException("broken"));

        Assert.Equal(1, launcher.Run(["--frames", "1", "--data-dir", blocked]));

        var line = Assert.Single(ErrorLines);
        // Only the start is compared, because the reason in the last brackets comes from the
        // system and its wording varies.
        Assert.StartsWith($"arcburst: unexpected failure (InvalidOperationException: broken); no report could be written to '{Path.Combine(blocked, "logs")}' (", line);
    }

    [Fact]
    public void Old_reports_beyond_the_kept_number_are_removed_oldest_first()
    {
        var logs = Directory.CreateDirectory(Path.Combine(Data, CrashReport.Folder)).FullName;
        // The names run from crash-20201001 upwards and soon pass the last real month; only their
        // order as text matters. Five more than the kept number are written, and the new report
        // makes the sixth surplus one.
        for (int i = 0; i < CrashReport.Kept + 5; i++) File.WriteAllText(Path.Combine(logs, $"crash-2020{i + 10:00}01-000000-000.txt"), "old");

        var path = CrashReport.Write(Data, "9.9.9", ["--headless"], new InvalidOperationException("again"), out _);

        var left = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(CrashReport.Kept, left.Count);
        // The new name carries a later year than 2020, so it sorts last and must survive the
        // removal it sets off.
        Assert.Contains(Path.GetFileName(path), left);
        // 26 reports: the six oldest names go
        Assert.DoesNotContain("crash-20201501-000000-000.txt", left);
        Assert.Contains("crash-20201601-000000-000.txt", left);
    }

    [Fact]
    public void Version_prints_the_version_and_starts_nothing()
    {
        // No data folder or --headless is given, so the run has to end before it needs either.
        Assert.Equal(0, Launcher().Run(["--version"]));
        Assert.Equal("arcburst 9.9.9", stdout.ToString().Trim());
        Assert.False(windowMade);
    }

    /// <summary>
    /// The text after the plus sign is the commit. It is cut to seven characters when longer, shown
    /// whole when shorter, as with abc, and dropped along with its brackets when empty. A suffix
    /// before the plus, such as -beta, stays.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+ab7c7ba9dca959d76e662ee81229a617a4cc7692", "0.1.0 (ab7c7ba)")]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData("0.1.0+", "0.1.0")]
    [InlineData("1.2.3-beta+abc", "1.2.3-beta (abc)")]
    public void A_version_is_shown_with_its_short_commit(string built, string shown) =>
        Assert.Equal(shown, ProductVersion.Shown(built));
}
