/*
 * Checks the text format of input scripts: one event to a line with a time, an action and its
 * arguments, plus an optional leading clock line. InputScript.Parse works on text and takes a name
 * used only for messages, while Load reads a file. Good scripts are compared event by event;
 * broken ones must throw an InputScriptException that names the line and what was expected there.
 */
using System.Numerics;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_with_comments_blank_lines_and_keys_reads_in_order()
    {
        var script = InputScript.Parse("""
            # time  action  x     y
            0.50    down    0.50  0.80
            0.60    move    0.52  0.74   # the drag

            1.20    UP      0.52  0.74
            2.00    key     Return down
            2.05    key     escape up
            """, "aim.txt");

        Assert.Equal(
            [
                new InputEvent(0.5, InputEventKind.PointerDown, new Vector2(0.5f, 0.8f), Key.None, true, 2),
                new InputEvent(0.6, InputEventKind.PointerMove, new Vector2(0.52f, 0.74f), Key.None, true, 3),
                new InputEvent(1.2, InputEventKind.PointerUp, new Vector2(0.52f, 0.74f), Key.None, false, 5),
                new InputEvent(2.0, InputEventKind.Key, default, Key.Return, true, 6),
                new InputEvent(2.05, InputEventKind.Key, default, Key.Escape, false, 7),
            ],
            script.Events);
    }

    [Theory]
    [InlineData("soon down 0.5 0.5", 1, "expected a time in seconds at the start of the line, found 'soon'")]
    [InlineData("-1 down 0.5 0.5", 1, "expected a time of 0 or more")]
    [InlineData("0.5", 1, "expected an action after the time")]
    [InlineData("0.5 press 0.5 0.5", 1, "expected an action down, move, up or key, found 'press'")]
    [InlineData("0.5 down 0.5", 1, "expected 'TIME down X Y'")]
    [InlineData("0.5 down 0.5 0.5 0.5", 1, "expected 'TIME down X Y'")]
    [InlineData("0.5 down left 0.5", 1, "expected X as a fraction of the window (0 to 1), found 'left'")]
    [InlineData("0.5 down 0.5 270", 1, "expected Y as a fraction of the window between 0 and 1, found 270")]
    [InlineData("0.5 down 0.5 0.5\n0.4 up 0.5 0.5", 2, "expected a time of at least 0.5 (line 1); times never decrease")]
    [InlineData("# start\n0.5 move 0.5 0.5", 2, "expected 'down' before 'move': the pointer is up")]
    [InlineData("0.5 up 0.5 0.5", 1, "expected 'down' before 'up'")]
    [InlineData("0.1 down 0.5 0.5\n\n0.2 down 0.5 0.5", 3, "expected 'up' before another 'down': the pointer is already down since line 1")]
    [InlineData("1 key Enter down", 1, "expected a key name such as Return")]
    [InlineData("1 key 5 down", 1, "expected a key name")]
    [InlineData("1 key A,B down", 1, "expected a key name")]
    [InlineData("1 key None down", 1, "expected a key name")]
    [InlineData("1 key Return pressed", 1, "expected 'down' or 'up' after the key name, found 'pressed'")]
    [InlineData("1 key Return", 1, "expected 'TIME key NAME down|up'")]
    [InlineData("# recorded\nclock", 2, "expected 'clock run' (times from the start of the run; without it they restart at each scene load), found 'clock'")]
    [InlineData("clock scene", 1, "expected 'clock run' (times from the start of the run; without it they restart at each scene load), found 'clock scene'")]
    [InlineData("clock run 0.5", 1, "found 'clock run 0.5'")]
    [InlineData("0.1 down 0.5 0.5\n\nclock run", 3, "expected 'clock run' before the first event (line 1)")]
    [InlineData("clock run\nCLOCK run\n0.1 down 0.5 0.5", 2, "expected one clock line; the clock is already set on line 1")]
    public void A_broken_line_is_named_with_what_was_expected(string text, int line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "taps.txt"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        // The name and line lead the message, as in "taps.txt:2: ".
        Assert.StartsWith($"taps.txt:{line}: ", e.Message);
    }

    /// <summary>
    /// The clock line may be indented, in any case, and follow or carry a comment, but it must come
    /// before the first event.
    /// </summary>
    [Theory]
    [InlineData("0.5 down 0.5 0.5", ScriptClock.Scene)]
    [InlineData("# a comment first\n  Clock RUN   # from the start\n0.5 down 0.5 0.5", ScriptClock.Run)]
    public void The_clock_restarts_per_scene_unless_a_clock_run_line_leads(string text, ScriptClock clock)
    {
        var script = InputScript.Parse(text, "taps.txt");
        Assert.Equal(clock, script.Clock);
        // The clock line sets the clock and is not itself an event, so one remains in both rows.
        Assert.Equal(0.5, Assert.Single(script.Events).Time);
    }

    /// <summary>
    /// The random name makes sure the file does not exist. Load has to turn the file system's
    /// exception into its own, with the path and no line number, since no line was read.
    /// </summary>
    [Fact]
    public void A_missing_file_is_a_script_error_not_a_crash()
    {
        var path = Path.Combine(Path.GetTempPath(), $"no-such-script-{Guid.NewGuid():N}.txt");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.StartsWith($"{path}: cannot read the input script", e.Message);
    }
}
