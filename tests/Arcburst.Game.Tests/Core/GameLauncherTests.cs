/*
 * Runs the launcher with real command lines and checks what a user or script can observe: exit
 * code, standard output, error output and log. The Run helper builds a GameLauncher over a
 * temporary content folder, captures both output streams and puts saved data in a temporary
 * folder. Exit code 0 means success, 2 means that the arguments or content were refused, and 1
 * means an unexpected failure. Tests without --headless supply a window factory, whose small fake
 * hosts at the end stand in for a window.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Core;

/// <summary>The program's start, end to end headless: arguments, content, first scene, exit codes.</summary>
public sealed class GameLauncherTests : IDisposable
{
    /// <summary>
    /// The closing quotes set the margin, so the YAML starts at column one in the written file.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Label
            components:
              - type: Text
                text: hello
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so content, data and captured
    /// output start fresh. Within one test, however, the writers collect the output of every Run.
    /// </summary>
    private readonly ContentFixture content = new();
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();

    public GameLauncherTests()
    {
        // Two scenes are needed so that the start scene and a scene chosen with --level can be
        // told apart, and so that the list of known scenes has an order to check.
        content.Write("scenes/SC Test.yaml", Scene).Write("scenes/SC Other.yaml", Scene);
    }

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
        content.Dispose();
    }

    private int Run(string[] args, Func<HostOptions, IGameHost>? window = null, string? root = null)
    {
        var launcher = new GameLauncher([typeof(Arcburst.Game.GameInfo).Assembly, typeof(ContentFixture).Assembly], window)
        {
            Out = stdout,
            Error = stderr,
            ContentRoot = root ?? content.Root,
        };
        // The data folder is appended to every command line, so a test's own arguments need not
        // name it and no run writes saved progress outside the temporary folder.
        return launcher.Run([.. args, "--data-dir", temp.File("data")]);
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        Assert.Equal(0, Run(["--help"]));
        Assert.StartsWith("Usage: arcburst", stdout.ToString());
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, "arcburst: --frames expects a whole number, not 'x'")]
    [InlineData(new[] { "--headless", "--level", "SC Nowhere" }, "arcburst: there is no scene 'SC Nowhere' (known scenes: SC Other, SC Test)")]
    [InlineData(new[] { "--frames", "1" }, "arcburst: this build has no window; use --headless")]
    [InlineData(new[] { "--headless", "--record", "run.txt" }, "arcburst: --record records a window run's input and cannot be used with --headless")]
    public void Bad_arguments_exit_2_with_one_clear_line(string[] args, string message)
    {
        Assert.Equal(2, Run(args));
        // Comparing the whole trimmed stream, not searching in it, also proves that nothing else
        // was printed. The third row gets its message because Run passes no window factory by
        // default.
        Assert.Equal(message, stderr.ToString().Trim());
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "3" }, "SC Test")]
    [InlineData(new[] { "--headless", "--frames", "3", "--level", "SC Other" }, "SC Other")]
    public void A_headless_run_opens_the_start_scene_or_the_one_asked_for(string[] args, string scene)
    {
        Assert.Equal(0, Run(args));
        Assert.Contains($"scene loaded: {scene}", log.At(LogLevel.Info));
        // The engine of the run is still the current one after Run returns, which lets the test
        // look at the scene it ended in.
        Assert.Equal(scene, Engine.Current.Scenes.ActiveSceneName);
        Assert.True(Directory.Exists(temp.File("data")), "the saved progress lives in the data folder asked for");
    }

    [Fact]
    public void A_broken_input_script_exits_2_naming_its_line()
    {
        // The first line is valid, so the reported line number 2 shows that the reader counts
        // lines and does not just blame the start of the script.
        var script = temp.Write("bad.txt", "0.5 down 0.5 0.5\n0.7 drag 0.5 0.5\n");
        Assert.Equal(2, Run(["--headless", "--input", script]));
        Assert.Equal($"arcburst: {script}:2: expected an action down, move, up or key, found 'drag'", stderr.ToString().Trim());
    }

    [Fact]
    public void Broken_project_settings_exit_2_listing_each_error_with_its_place()
    {
        content.Write("project.yaml", "startScene: SC Test\nlayers: nonsense\n");
        Assert.Equal(2, Run(["--headless"]));
        // The located errors come first and the count closes the list, hence the first and last
        // lines are the ones checked.
        var lines = stderr.ToString().Trim().Split('\n');
        Assert.Matches(@"project\.yaml:2:\d+: expected a mapping from layer numbers to names", lines[0]);
        Assert.Equal("arcburst: 1 content error; the game cannot start", lines[^1]);
    }

    [Fact]
    public void A_scene_with_content_errors_exits_2()
    {
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: X\n    components:\n      - type: NoSuchThing\n");
        Assert.Equal(2, Run(["--headless"]));
        // The user gets one summary line, while the detail that names the unknown component goes
        // to the log.
        Assert.Equal("arcburst: scene 'SC Test' has content errors and cannot be opened", stderr.ToString().Trim());
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("NoSuchThing"));
    }

    [Fact]
    public void The_content_check_passes_sound_content()
    {
        Assert.Equal(0, Run(["--check-content", content.Root]));
        Assert.Equal($"content OK: no errors in {content.Root}", stdout.ToString().Trim());
    }

    [Fact]
    public void The_content_check_prints_every_error_and_a_count()
    {
        content.Write("scenes/SC Other.yaml", "objects:\n  - name: X\n    components:\n      - type: NoSuchThing\n      - type: AlsoMissing\n");
        Assert.Equal(2, Run(["--check-content"]));
        // The writer ends lines in the platform's way, so a carriage return may be left after
        // splitting at the line feed.
        var lines = stdout.ToString().Trim().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"SC Other\.yaml:4:\d+: .*NoSuchThing", lines[0]);
        Assert.Matches(@"SC Other\.yaml:5:\d+: .*AlsoMissing", lines[1]);
        Assert.Equal($"2 content errors in {content.Root}", lines[2]);
    }

    [Fact]
    public void The_content_check_without_a_folder_checks_the_folder_content_names()
    {
        // the program's own copy is sound; the folder being worked on is not
        using var working = new ContentFixture();
        working.Write("scenes/SC Test.yaml", "objects:\n  - name: X\n    components:\n      - type: NoSuchThing\n");

        // Run sets ContentRoot to the sound folder, so the one error can only come from the folder
        // given with --content.
        Assert.Equal(2, Run(["--content", working.Root, "--check-content"]));
        Assert.Equal($"1 content error in {working.Root}", stdout.ToString().Trim().Split('\n')[^1].TrimEnd('\r'));

        // Without this the line from the first run would still be in the writer and the comparison
        // of the whole output below would fail.
        stdout.GetStringBuilder().Clear();
        // a folder named after --check-content is the one checked
        Assert.Equal(0, Run(["--content", working.Root, "--check-content", content.Root]));
        Assert.Equal($"content OK: no errors in {content.Root}", stdout.ToString().Trim());
    }

    /// <summary>
    /// Each row gives the line and column where the fault lies. In the first, the text before the
    /// brackets is 9 characters long, so the 64th bracket is at column 73; with the file's own
    /// mapping as level one, that bracket opens level 65. In the sixth, 1e39 is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        // file, its text, the start of the error line after the file's path
        { "scenes/SC Other.yaml", "objects: " + new string('[', 100_000), ":1:73: lists and mappings nest more than 64 deep here" },
        { "scenes/SC Other.yaml", "objects:\n  - &a\n    name: A\n    children: [*a]\n", ":4:16: the alias *a is inside the node &a it names" },
        { "scenes/SC Other.yaml", "objects:\n  - name: A\n    components: [\n    tag: x\n", ":4:5: not valid YAML" },
        { "scenes/SC Other.yaml", "objects:\n  - name: A\n    ? [1]\n    : 2\n", ":3:7: a key must be a name" },
        { "scenes/SC Other.yaml", "objects:\n  - name: A\n    components:\n      - { type: BombSpot, resolution: 50000000 }\n", ":4:39: BombSpot.resolution: must be from 1 to 4096" },
        { "scenes/SC Other.yaml", "objects:\n  - name: A\n    position: [1e39, 0, 0]\n", ":3:16: expected a number that fits a float" },
        { "project.yaml", "startScene: SC Test\nsimulation: { step: 0.5 }\n", ":2:21: the simulation step must be from 0.001 to 0.1 s" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void The_content_check_reports_a_damaged_file_as_a_located_error_and_exits_2(string file, string text, string error)
    {
        content.Write(file, text);

        Assert.Equal(2, Run(["--check-content", content.Root]));

        var lines = stdout.ToString().Trim().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // Only the start of the line is compared, so the message may go on after it, and other
        // errors caused by the same damage may stand beside it.
        Assert.Contains(lines, l => l.StartsWith(Path.Combine(content.Root, file) + error, StringComparison.Ordinal));
        Assert.Matches(@"^\d+ content errors? in ", lines[^1]);
        // Damage must be reported as an ordinary content error. A log entry of this kind would
        // mean that an exception had escaped the reader and been caught further out.
        Assert.DoesNotContain(log.At(LogLevel.Error), m => m.Contains("unexpected failure"));
    }

    [Fact]
    public void The_content_check_passes_the_shipped_content()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.Equal(0, Run(["--check-content", shipped]));
        Assert.Equal($"content OK: no errors in {shipped}", stdout.ToString().Trim());
    }

    [Fact]
    public void The_window_host_runs_the_started_engine()
    {
        var host = new RecordingHost();
        // With no --headless the launcher asks this factory for a host. The options given to the
        // factory and the engine given to Run are both kept, so the test can see that --frames and
        // --size reached them.
        Assert.Equal(0, Run(["--frames", "4", "--size", "300x500"], options => host.With(options)));
        Assert.Equal(4, host.Options!.Frames);
        Assert.Equal((300, 500), (host.Engine!.ScreenWidth, host.Engine.ScreenHeight));
    }

    [Fact]
    public void An_unexpected_failure_exits_1_with_one_line_naming_its_report()
    {
        // An empty command line asks for a window run, so the throwing host is reached and its
        // exception passes through the launcher.
        Assert.Equal(1, Run([], _ => new ThrowingHost()));
        var line = stderr.ToString().Trim();
        Assert.Contains("unexpected failure", line);
        Assert.Contains("the host broke", line);
        Assert.Contains($"report written to {Path.Combine(temp.File("data"), "logs")}", line);
    }

    private sealed class RecordingHost : IGameHost
    {
        public HostOptions? Options;
        public Engine? Engine;
        /// <summary>
        /// Returns the same instance, so the host the launcher runs is the one the test inspects
        /// afterwards.
        /// </summary>
        public RecordingHost With(HostOptions options) { Options = options; return this; }
        /// <summary>
        /// Records the engine and returns success without running a frame; the frame count is
        /// therefore checked in the options, not in the engine.
        /// </summary>
        public int Run(Engine engine) { Engine = engine; return 0; }
    }

    private sealed class ThrowingHost : IGameHost
    {
        public int Run(Engine engine) => throw new InvalidOperationException("the host broke");
    }
}
