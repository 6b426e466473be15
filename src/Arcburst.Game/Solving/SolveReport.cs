/*
 * Turns finished solver results into a one-line text per level, an aligned text table and an
 * indented JSON document. The class keeps no state between calls, and each writer can be used
 * without the others. Both the table and the JSON pair solutions[i] with targets[i], so the two
 * lists must be in the same order and there must be a target for each solution. Measured figures
 * come from the solution, while par and the allowed limits come from the target's catalogue entry.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Arcburst.Game.Solving;

/// <summary>The solver's findings as a table for people and as JSON for tools.</summary>
public static class SolveReport
{
    /// <summary>
    /// The order must match the cells built in WriteTable, which are paired with these names by
    /// position only. The first three are the text columns that get left-aligned there.
    /// </summary>
    private static readonly string[] Columns = ["level", "scene", "solved", "fewest", "par", "budget", "win share", "tap wins", "regions", "throws", "seconds"];

    /// <summary>
    /// The time limit is looked at only for an unsolved level. The share keeps up to three
    /// decimals, so 0.0417 reads 0.042 and 0.0004 reads 0.
    /// </summary>
    public static string Summary(LevelSolution s) => s.Solved
        ? string.Create(CultureInfo.InvariantCulture, $"solved with {s.FewestBombs} of {s.Budget} bombs, {s.WinShare:0.###} of single throws win, {s.Throws} throws in {s.Seconds:0.0} s")
        : string.Create(CultureInfo.InvariantCulture, $"{(s.TimedOut ? "not solved within the time limit" : "unsolvable")} ({s.Budget} bombs), {s.Throws} throws in {s.Seconds:0.0} s");

    public static void WriteTable(TextWriter output, IReadOnlyList<SolveTarget> targets, IReadOnlyList<LevelSolution> solutions, int threads, double seconds)
    {
        // The header goes in as row 0, so it is measured and padded like the data.
        var rows = new List<string[]> { Columns };
        for (int i = 0; i < solutions.Count; i++)
        {
            var s = solutions[i];
            var level = targets[i].Level;
            // A dash marks a figure that does not exist: the fewest bombs of an unsolved level, or
            // a par of 0 or less.
            rows.Add(new[]
            {
                s.Name, s.Scene,
                s.Solved ? "yes" : s.TimedOut ? "timed out" : "no",
                s.Solved ? s.FewestBombs.ToString(CultureInfo.InvariantCulture) : "-",
                level.par > 0 ? level.par.ToString(CultureInfo.InvariantCulture) : "-",
                s.Budget.ToString(CultureInfo.InvariantCulture),
                s.WinShare.ToString("0.000", CultureInfo.InvariantCulture),
                s.TapWins ? "yes" : "no",
                s.WinRegions.ToString(CultureInfo.InvariantCulture),
                s.Throws.ToString(CultureInfo.InvariantCulture),
                s.Seconds.ToString("0.0", CultureInfo.InvariantCulture),
            });
        }
        // Each column is as wide as its longest cell. The array is sized from the header, so a
        // data row with more cells than the header would index past its end.
        var widths = new int[rows[0].Length];
        foreach (var row in rows)
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++)
            {
                if (c > 0) sb.Append("  ");
                // names left, figures right
                sb.Append(c < 3 ? row[c].PadRight(widths[c]) : row[c].PadLeft(widths[c]));
            }
            output.WriteLine(sb.ToString().TrimEnd());
            // The builder is shared by all rows; without this each line would repeat the ones
            // before it.
            sb.Clear();
        }
        // The throws are summed over the levels, but the seconds printed with them are the
        // caller's figure for the run, not a sum of the rows.
        long throws = solutions.Sum(s => s.Throws);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{solutions.Count(s => s.Solved)} of {solutions.Count} levels solved; {throws} throws in {seconds:0.0} s on {threads} thread{(threads == 1 ? "" : "s")}"));
    }

    public static void WriteJson(string path, IReadOnlyList<SolveTarget> targets, IReadOnlyList<LevelSolution> solutions, IReadOnlyList<StageShare> stages, SolveSettings settings, double seconds)
    {
        // The full path gives even a bare file name a folder to create. The result is null only
        // when the path is a root.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        using var stream = File.Create(path);
        // Declared after the stream, so it is disposed first and flushes its buffered text while
        // the stream is still open.
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("seed", settings.Seed);
        json.WriteString("screen", $"{settings.Width}x{settings.Height}");
        json.WriteNumber("threads", settings.Threads);
        json.WriteNumber("secondsPerLevelLimit", settings.SecondsPerLevel);
        json.WriteNumber("seconds", Math.Round(seconds, 3));
        json.WriteStartArray("levels");
        for (int i = 0; i < solutions.Count; i++)
        {
            var s = solutions[i];
            var level = targets[i].Level;
            json.WriteStartObject();
            json.WriteString("name", s.Name);
            json.WriteString("scene", s.Scene);
            json.WriteBoolean("solved", s.Solved);
            json.WriteBoolean("timedOut", s.TimedOut);
            // The key is present either way; null keeps an unsolved level from looking like one
            // solved with 0 bombs.
            if (s.Solved) json.WriteNumber("fewestBombs", s.FewestBombs); else json.WriteNull("fewestBombs");
            json.WriteNumber("budget", s.Budget);
            // Written as it stands, so a par of 0 appears as 0 here where the table shows a dash.
            json.WriteNumber("par", level.par);
            json.WriteNumber("winShare", Math.Round(s.WinShare, 6));
            json.WriteNumber("maxWinShare", level.maxWinShare);
            json.WriteBoolean("tapWins", s.TapWins);
            json.WriteBoolean("tapWinsAllowed", level.tapWins);
            json.WriteNumber("winRegions", s.WinRegions);
            json.WriteNumber("seconds", Math.Round(s.Seconds, 3));
            json.WriteNumber("throws", s.Throws);
            json.WriteNumber("frames", s.Frames);
            json.WriteStartArray("solution");
            // Without a plan and its feel the array stays empty, but it is still written.
            if (s.Plan != null && s.Feel != null)
                foreach (var (at, d) in s.Plan.Throws)
                {
                    json.WriteStartObject();
                    json.WriteNumber("pressAt", at);
                    json.WriteNumber("yaw", Math.Round(s.Feel.YawOf(d.Dx), 3));
                    json.WriteNumber("speed", Math.Round(s.Feel.SpeedOf(d.Dy), 3));
                    // Formatted by the same Drag.Format calls as ThrowPlan.ToScript, so these
                    // coordinates match the script's text, while yaw and speed are rounded values
                    // derived from the drag.
                    json.WriteString("press", $"{Drag.Format(d.PressX)} {Drag.Format(d.PressY)}");
                    json.WriteString("release", $"{Drag.Format(d.ReleaseX)} {Drag.Format(d.ReleaseY)}");
                    json.WriteEndObject();
                }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("stages");
        foreach (var stage in stages)
        {
            json.WriteStartObject();
            // Stages are counted from 0 inside, so stage 0 is written as 1, as in the stage table.
            json.WriteNumber("stage", stage.Stage + 1);
            json.WriteString("name", stage.Name);
            json.WriteString("firstLevel", stage.FirstLevel);
            json.WriteString("lastLevel", stage.LastLevel);
            json.WriteNumber("levels", stage.Levels);
            json.WriteNumber("meanWinShare", Math.Round(stage.MeanWinShare, 6));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
