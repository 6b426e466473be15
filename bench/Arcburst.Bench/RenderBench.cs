/*
 * Measures the desktop game from outside, by starting it as a child process and reading the text
 * it prints. `Run` parses the arguments, finds the repository, builds the game once and then calls
 * `RunOnce` for each combination of size, level and repeat. `RunOnce` gives every run its own
 * temporary data directory and extracts the figures with the regular expressions at the end of the
 * class, so those patterns must stay in step with the game's output. Results are judged against a
 * `Target` and printed; the exit code is 2 for bad arguments and 1 when a step fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Arcburst.Bench;

/// <summary>
/// Frame times of the desktop build drawing every shipped level in a real window: builds the desktop
/// project in Release, runs each level uncapped at the phone sizes and reads the frame report the game
/// prints at exit. Without a display it runs under Xvfb when <c>xvfb-run</c> is there.
/// Usage: <c>render [FRAMES] [WxH ...] [--level NAME ...] [--repeat N] [--render-scale F]</c>.
/// </summary>
public static partial class RenderBench
{
    /// <summary>A window size and what it must keep: the median frame and, where it matters, the slowest one in a hundred.</summary>
    private readonly record struct Target(string Size, double MedianMs, double? P99Ms)
    {
        /// <summary>
        /// Without a p99 limit only the median counts. At 540x960 a median of 12 ms with a p99 of
        /// 25 ms misses the limit of 20, while at 1080x1920 a median of 30 ms passes whatever its
        /// p99.
        /// </summary>
        public bool Met(double median, double p99) => median <= MedianMs && (P99Ms is not double limit || p99 <= limit);

        /// <summary>
        /// Only the text is rounded: a median of 16.68 ms is over the limit of 16.667 although the
        /// limit prints as 16.7.
        /// </summary>
        public override string ToString() => P99Ms is double limit
            ? FormattableString.Invariant($"median <= {MedianMs:0.0} ms, p99 <= {limit:0} ms")
            : FormattableString.Invariant($"median <= {MedianMs:0.0} ms");
    }

    /// <summary>
    /// Also the sizes measured when none is given. A requested size finds its entry by exact text,
    /// lower-case x included; otherwise it gets the 60 frames a second median and no p99 limit.
    /// </summary>
    private static readonly Target[] Targets =
    [
        new("540x960", 1000.0 / 60.0, 20.0),
        new("1080x1920", 1000.0 / 30.0, null),
    ];

    // large enough for a 1080 x 1920 window
    private const string VirtualScreen = "-screen 0 1920x2000x24";

    public static int Run(string[] args)
    {
        if (!TryParse(args, out var frames, out var sizes, out var levels, out var repeat, out var renderScale, out var error))
        {
            Console.Error.WriteLine("render: " + error);
            return 2;
        }
        var root = BenchProcess.RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("render: the repository (Arcburst.slnx) was not found above the benchmark");
            return 1;
        }
        // Level names are sorted by their number, so level 2 runs before level 10, and scenes
        // whose suffix is not a plain number are left out.
        if (levels.Count == 0) levels = ShippedLevels(root);
        // a size of its own is held to 60 frames a second
        var targets = sizes.Count == 0
            ? Targets.ToList()
            : sizes.Select(size => Targets.Where(t => t.Size == size).DefaultIfEmpty(new Target(size, 1000.0 / 60.0, null)).First()).ToList();

        // Building first keeps the measured program in step with the sources; its output is shown
        // only on failure.
        var (built, buildOutput) = BenchProcess.Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "src", "Arcburst.Desktop")], root);
        if (built != 0)
        {
            Console.Error.WriteLine("render: the desktop build failed\n" + buildOutput);
            return 1;
        }
        // The framework folder is spelled out here, so it has to follow the desktop project's
        // target framework.
        var game = Path.Combine(root, "src", "Arcburst.Desktop", "bin", "Release", "net10.0", "Arcburst.dll");
        // All three conditions must hold; otherwise the game is started directly and a missing
        // display shows up as a failed run in `RunOnce`.
        bool virtualDisplay = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OnPath("xvfb-run");
        Console.WriteLine($"render: {levels.Count} levels, {frames} frames each, seed 7{(virtualDisplay ? ", under Xvfb" : "")}{(renderScale != null ? $", --render-scale {renderScale}" : "")}");

        // Each repeat counts by itself: two sizes, three levels and two repeats make 12 runs.
        int met = 0, runs = 0;
        foreach (var target in targets)
        {
            foreach (var level in levels)
            {
                var medians = new List<double>();
                var p99s = new List<double>();
                for (int i = 0; i < repeat; i++)
                {
                    var result = RunOnce(root, game, level, target.Size, frames, renderScale, virtualDisplay);
                    // One failed run ends the whole benchmark without the summary; `RunOnce` has
                    // already printed the reason.
                    if (result == null) return 1;
                    var (median, p99, drawn, scale) = result.Value;
                    medians.Add(median);
                    p99s.Add(p99);
                    bool ok = target.Met(median, p99);
                    runs++;
                    if (ok) met++;
                    Console.WriteLine(FormattableString.Invariant(
                        $"{level,-12} {target.Size,-9} {drawn,5} drawn{scale}: median {median,6:0.00} ms ({1000 / median,4:0} fps), p99 {p99,6:0.00} ms  (target: {target}) {(ok ? "OK" : "SLOW")}"));
                }
                // The spread between runs, from the lowest to the highest of the per-run figures,
                // shows how far a single result can be relied on.
                if (repeat > 1)
                    Console.WriteLine(FormattableString.Invariant(
                        $"{level,-12} {target.Size,-9} over {repeat} runs: median {medians.Min():0.00} to {medians.Max():0.00} ms, p99 {p99s.Min():0.00} to {p99s.Max():0.00} ms"));
            }
        }
        Console.WriteLine($"render: {met} of {runs} runs within target");
        // Slow runs still end with 0, so a caller that wants to fail on them has to read the
        // output.
        return 0;
    }

    /// <summary>
    /// Plays one level in a new process and returns its figures, or null after writing the game's
    /// output to the error stream.
    /// </summary>
    private static (double median, double p99, int drawn, string scale)? RunOnce(string root, string game, string level, string size, int frames, string? renderScale, bool virtualDisplay)
    {
        // Only the name is made here. A new one per run keeps data stored by one run from
        // influencing the next.
        var data = Path.Combine(Path.GetTempPath(), "arcburst-bench-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var gameArgs = new List<string> { game, "--level", level, "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--max-fps", "0", "--seed", "7", "--data-dir", data };
            if (renderScale != null) gameArgs.AddRange(["--render-scale", renderScale]);
            // `-a` lets xvfb-run pick a free display number, and `-s` hands the screen size to the
            // virtual server.
            var (exit, output) = virtualDisplay
                ? BenchProcess.Exec("xvfb-run", ["-a", "-s", VirtualScreen, "dotnet", .. gameArgs], root)
                : BenchProcess.Exec("dotnet", [.. gameArgs], root);
            var report = Report().Match(output);
            var median = Median().Match(output);
            // A zero exit code is not enough: both the report and the median must be found, since
            // their groups are parsed below.
            if (exit != 0 || !report.Success || !median.Success)
            {
                Console.Error.WriteLine($"render: {level} at {size} exited with {exit} without a frame report (is there a display? try xvfb-run)\n{output}");
                return null;
            }
            var software = Software().Match(output);
            return (double.Parse(median.Groups[1].Value, CultureInfo.InvariantCulture),
                double.Parse(report.Groups[3].Value, CultureInfo.InvariantCulture),
                int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture),
                software.Success ? $" at scale {software.Groups[1].Value}" : "");
        }
        finally
        {
            // Runs on failure too; the check covers a game that ended before creating the
            // directory.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Sizes and levels accumulate, so naming one twice measures it twice, whereas the last frame
    /// count, repeat or scale wins. The scale is passed on to the game unchecked.
    /// </summary>
    private static bool TryParse(string[] args, out int frames, out List<string> sizes, out List<string> levels, out int repeat, out string? renderScale, out string error)
    {
        frames = 600;
        sizes = new List<string>();
        levels = new List<string>();
        repeat = 1;
        renderScale = null;
        error = "";
        // Starts at 1 because the first argument is the command's own name.
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            // Moves `i` past the value it returns. With no value left it gives null, the option's
            // branch fails, and the chain falls through to the error, which names the option
            // because `a` was read beforehand.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            if (a == "--level" && Next() is string level) levels.Add(level);
            else if (a == "--repeat" && int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r > 0) repeat = r;
            else if (a == "--render-scale" && Next() is string scale) renderScale = scale;
            else if (SizeArgument().IsMatch(a)) sizes.Add(a);
            else if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) frames = n;
            else
            {
                error = $"'{a}' is not a frame count, a size WxH, --level NAME, --repeat N or --render-scale F";
                return false;
            }
        }
        return true;
    }

    /// <summary>The "SC Level N" scenes of the content, in level order.</summary>
    private static List<string> ShippedLevels(string root) =>
        Directory.GetFiles(Path.Combine(root, "content", "scenes"), "SC Level *.yaml")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Where(name => int.TryParse(name.AsSpan("SC Level ".Length), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .OrderBy(name => int.Parse(name.AsSpan("SC Level ".Length), NumberStyles.None, CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>
    /// The groups are frame count, average and p99; `RunOnce` uses the first and third. "frames:
    /// 600, average frame ms: 8.1, p99 frame ms: 14.2" yields 600 and 14.2.
    /// </summary>
    [GeneratedRegex(@"frames: (\d+), average frame ms: ([0-9.]+), p99 frame ms: ([0-9.]+)")]
    private static partial Regex Report();

    [GeneratedRegex(@"median frame ms: ([0-9.]+)")]
    private static partial Regex Median();

    [GeneratedRegex(@"software renderer '[^']*': drawing at ([0-9.]+) of")]
    private static partial Regex Software();

    [GeneratedRegex(@"^\d+[xX]\d+$")]
    private static partial Regex SizeArgument();

    /// <summary>
    /// Looks for a file of exactly this name, without trying extensions; an unset PATH gives false.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
