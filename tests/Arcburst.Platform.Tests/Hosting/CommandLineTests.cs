/*
 * Pins down how command line words become HostOptions and which inputs are refused with a
 * CommandLineException. The tests go from the defaults, through each group of options, to the
 * refusals. Most of them hand one line of text to the local Parse helper and compare fields of the
 * result; values that contain a space go straight to CommandLine.Parse as an array. No host or
 * engine is started, so the tests share no state and may run in any order.
 */
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits on spaces and drops empty pieces, so "" becomes an empty argument list and repeated
    /// spaces do no harm. There is no quoting: a scene name such as "SC Level 3" would arrive as
    /// three words, and tests that need one pass an array instead.
    /// </summary>
    private static HostOptions Parse(string line) =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void No_arguments_open_the_window_at_the_start_scene_with_the_defaults()
    {
        var o = Parse("");
        Assert.False(o.Headless);
        Assert.False(o.Help);
        Assert.False(o.CheckContent);
        Assert.Null(o.Level);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Seed);
        Assert.False(o.Digest);
        Assert.Null(o.RecordFile);
        // Null here means no step was asked for, which keeps "not given" apart from any real
        // value; Frames, Seconds and Seed work the same way.
        Assert.Null(o.Dt); // the project's simulation step
        Assert.Equal(LogLevel.Info, o.LogLevel);
        // The expected folder is built from the same system call at run time because it differs by
        // platform and user.
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "arcburst"), o.DataDir);
    }

    /// <summary>
    /// Sets many options at once with values unlike the defaults, so a value landing in the wrong
    /// field shows up. "-7" has to be read as the seed although it starts with a dash. --record is
    /// left out because it is refused together with --headless.
    /// </summary>
    [Fact]
    public void Every_option_lands_in_its_field()
    {
        var o = CommandLine.Parse([
            "--level", "SC Level 3", "--size", "720x1280", "--headless", "--frames", "120", "--seconds", "2.5",
            "--dt", "0.02", "--input", "tap.txt", "--screenshot", "shot.png", "--audio-out", "mix.wav",
            "--data-dir", "saves", "--seed", "-7", "--log-level", "debug", "--digest",
        ]);
        Assert.Equal("SC Level 3", o.Level);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        // Dt is a float, so it is compared with 0.02f; the double 0.02 is a slightly different
        // number.
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal("tap.txt", o.InputFile);
        Assert.Equal("shot.png", o.ScreenshotFile);
        Assert.Equal("mix.wav", o.AudioOutFile);
        Assert.Equal("saves", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        Assert.True(o.Digest);
    }

    /// <summary>
    /// --digest stands alone and may be combined with --headless, while --record needs a path in
    /// either spelling. RecordFile stays null when only the digest is asked for.
    /// </summary>
    [Theory]
    [InlineData("--digest --headless", true, null)]
    [InlineData("--record run.txt", false, "run.txt")]
    [InlineData("--record=run.txt --digest --level X", true, "run.txt")]
    [InlineData("--input tap.txt --record run.txt", false, "run.txt")] // a window replay, recorded to compare
    public void The_digest_is_a_flag_and_the_recording_takes_a_path(string line, bool digest, string? record)
    {
        var o = Parse(line);
        Assert.Equal((digest, record), (o.Digest, o.RecordFile));
    }

    /// <summary>
    /// The size separator may be a small or a capital x, as in "1X2". Zero frames is a real request
    /// and has to come back as 0, not as null.
    /// </summary>
    [Theory]
    [InlineData("--size=300x400 --frames=0", 300, 400, 0)]
    [InlineData("--size 1X2 --frames 5", 1, 2, 5)]
    public void Values_may_follow_an_equals_sign_or_a_space(string line, int w, int h, int frames)
    {
        var o = Parse(line);
        Assert.Equal((w, h, frames), (o.Width, o.Height, o.Frames));
    }

    /// <summary>
    /// The word after --check-content is its folder unless it starts another option:
    /// "--check-content --log-level error" leaves the folder null and still reads the log level.
    /// CheckContent says whether to check, CheckContentDir only where.
    /// </summary>
    [Theory]
    [InlineData("--check-content", true, null)]
    [InlineData("--check-content other/content", true, "other/content")]
    [InlineData("--check-content --log-level error", true, null)]
    [InlineData("--check-content=dir --headless", true, "dir")]
    public void The_content_check_takes_an_optional_folder(string line, bool check, string? dir)
    {
        var o = Parse(line);
        Assert.Equal(check, o.CheckContent);
        Assert.Equal(dir, o.CheckContentDir);
    }

    /// <summary>
    /// --edit turns Watch on by itself, as the third row shows without a --watch in the line.
    /// --watch alone leaves Edit off, and --resave touches neither.
    /// </summary>
    [Theory]
    [InlineData("", false, false, null)]
    [InlineData("--watch", true, false, null)]
    [InlineData("--edit --level Test", true, true, null)]
    [InlineData("--resave out/scenes", false, false, "out/scenes")]
    public void Edit_mode_watches_content_and_resave_takes_a_folder(string line, bool watch, bool edit, string? resave)
    {
        var o = Parse(line);
        Assert.Equal((watch, edit, resave), (o.Watch, o.Edit, o.ResaveDir));
    }

    /// <summary>
    /// Words after --solve are scene names up to the next option, so "--solve A B --seed 3" gives A
    /// and B. The names are joined with '|' to fit in an attribute, and an empty string stands for
    /// an empty list. SolveScenes has to be a list even without --solve, since joining null would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("--solve", true, "", null, null)]
    [InlineData("--solve A B --seed 3", true, "A|B", null, null)]
    [InlineData("--check-content --solve A", true, "A", null, null)]
    [InlineData("--solve --solve-report out/r.json --write-scripts levels --solve-seconds 30 --solve-threads 2", true, "", 30.0, 2)]
    [InlineData("--headless", false, "", null, null)]
    public void The_solver_takes_optional_scenes_and_its_options(string line, bool solve, string scenes, double? seconds, int? threads)
    {
        var o = Parse(line);
        Assert.Equal(solve, o.Solve);
        Assert.Equal(scenes, string.Join('|', o.SolveScenes));
        Assert.Equal(seconds, o.SolveSeconds);
        Assert.Equal(threads, o.SolveThreads);
        // The two path options have no columns of their own, so they are checked only for the row
        // that sets them.
        if (line.Contains("--solve-report", StringComparison.Ordinal)) Assert.Equal(("out/r.json", "levels"), (o.SolveReportFile, o.WriteScriptsDir));
        if (line.Contains("--check-content", StringComparison.Ordinal)) Assert.True(o.CheckContent);
    }

    /// <summary>
    /// Parse must not throw even though each longer line holds an error, once before the help
    /// option (--frames -3) and once after it (--bogus). Stopping at the first bad word would break
    /// the second row.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("--frames -3 --help")]
    [InlineData("-h --bogus")]
    public void Help_wins_over_anything_else(string line) => Assert.True(Parse(line).Help);

    /// <summary>
    /// The list is kept by hand, so a new option is covered only once it is added here. The "10 s"
    /// is the length of a headless run given neither --frames nor --seconds.
    /// </summary>
    [Fact]
    public void The_usage_text_names_every_option()
    {
        foreach (var option in new[] { "--level", "--size", "--headless", "--frames", "--seconds", "--dt", "--input", "--screenshot",
                     "--audio-out", "--data-dir", "--seed", "--check-content", "--log-level", "--help", "--digest", "--record", "--watch", "--edit", "--resave",
                     "--solve", "--solve-report", "--write-scripts", "--solve-seconds", "--solve-threads" })
            Assert.Contains(option, CommandLine.Usage);
        Assert.Contains("10 s", CommandLine.Usage);
    }

    /// <summary>
    /// Each row pairs a line with a piece of its message. Near misses are told apart: "--record
    /// --digest" has no value at all, while "--record= --digest" has an empty one. "--dt 1/5" is a
    /// valid fraction but comes to 0.2, above the limit of 0.1, whereas "--dt 1/0" fails as a
    /// fraction. Some rows hold options that are fine alone and refused only in combination, such
    /// as --record with --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--resave", "--resave expects a value")]
    [InlineData("--edit=yes", "--edit takes no value")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--level", "--level expects a value")]
    [InlineData("--level --headless", "--level expects a value")]
    [InlineData("--frames", "--frames expects a value")]
    [InlineData("--frames -1", "--frames cannot be negative")]
    [InlineData("--frames 1.5", "--frames expects a whole number")]
    [InlineData("--frames ten", "--frames expects a whole number")]
    [InlineData("--seconds -2", "--seconds cannot be negative")]
    [InlineData("--seconds soon", "--seconds expects a number of seconds")]
    [InlineData("--seconds NaN", "--seconds expects a number of seconds")]
    [InlineData("--size 540", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size 540x", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size x960", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size -540x960", "--size expects WIDTHxHEIGHT")]
    [InlineData("--size 0x960", "--size expects each side between 1 and")]
    [InlineData("--size 540x960x2", "--size expects WIDTHxHEIGHT")]
    [InlineData("--dt 0", "--dt expects seconds above 0")]
    [InlineData("--dt 0.5", "--dt expects seconds above 0 and at most 0.1")]
    [InlineData("--dt fast", "--dt expects a number of seconds")]
    [InlineData("--dt 1/0", "--dt expects a number of seconds or a fraction")]
    [InlineData("--dt 1/-60", "--dt expects a number of seconds or a fraction")]
    [InlineData("--dt 1/5", "--dt expects seconds above 0 and at most 0.1")]
    [InlineData("--seed 1e3", "--seed expects a whole number")]
    [InlineData("--log-level loud", "--log-level expects error, warning, info or debug")]
    [InlineData("--screenshot shot.jpg", "--screenshot expects a .png file")]
    [InlineData("--audio-out mix.mp3", "--audio-out expects a .wav file")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--frames 1 --frames 2", "--frames is given more than once")]
    [InlineData("--digest=yes", "--digest takes no value")]
    [InlineData("--digest --digest", "--digest is given more than once")]
    [InlineData("--record", "--record expects a value")]
    [InlineData("--record --digest", "--record expects a value")]
    [InlineData("--record= --digest", "--record expects a path")]
    [InlineData("--record run.txt --headless", "--record records a window run's input and cannot be used with --headless")]
    [InlineData("--headless --record run.txt --digest", "cannot be used with --headless")]
    [InlineData("--solve=A", "--solve takes scene names as separate words")]
    [InlineData("--solve --solve-report r.txt", "--solve-report expects a .json file")]
    [InlineData("--solve --solve-seconds 0", "--solve-seconds expects seconds above 0")]
    [InlineData("--solve --solve-threads 0", "--solve-threads expects at least 1")]
    [InlineData("--write-scripts levels", "go with --solve")]
    [InlineData("--headless --solve-threads 4", "go with --solve")]
    public void Bad_arguments_are_refused_with_a_one_line_reason(string line, string expected)
    {
        // Throws accepts just this exact type, so a FormatException or OverflowException escaping
        // from number parsing would fail the row.
        var e = Assert.Throws<CommandLineException>(() => Parse(line));
        // Only a part is matched, which lets a message add detail such as the offending value or
        // an upper limit.
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The numerator need not be 1: "2/60" has to give the same step as 1/30. There is no
    /// tolerance, so the parsed value must equal the double quotient rounded to float.
    /// </summary>
    [Theory]
    [InlineData("1/60", 1 / 60.0)]
    [InlineData("1/144", 1 / 144.0)]
    [InlineData("2/60", 1 / 30.0)]
    [InlineData("0.004", 0.004)]
    public void The_step_may_be_a_number_or_a_fraction(string text, double seconds) =>
        Assert.Equal((float)seconds, CommandLine.Parse(["--headless", "--dt", text]).Dt);
}
