using System.Globalization;
using System.Text.RegularExpressions;

namespace Arcburst.Bench;

/// <summary>
/// What the game's feedback costs on the heaviest chain: the desktop build plays Level 5's winning script
/// in a window, uncapped, for 5.5 s (the aim, the throw, the chain, the final kill's slow motion and the
/// smoke after it), and the frame report it prints at exit is read (median and p99 of the drawn frames); then the headless frame
/// cost of the chain in this process. Given <c>--baseline DIR</c> (a copy of an earlier build's desktop
/// output), the window runs alternate between that build and this one, so both see the same machine, and
/// the ratio is printed against the 10% allowance.
/// Usage: <c>feel [--baseline DIR] [--repeat N]</c>.
/// </summary>
public static partial class FeelBench
{
    private const string Level = "SC Level 5";
    private const double Allowance = 1.10;

    public static int Run(string[] args)
    {
        string? baseline = null;
        int repeat = 3;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--baseline" && i + 1 < args.Length) baseline = args[++i];
            else if (args[i] == "--repeat" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r > 0) repeat = r;
            else
            {
                Console.Error.WriteLine($"feel: '{args[i]}' is not --baseline DIR or --repeat N");
                return 2;
            }
        }
        var root = BenchProcess.RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("feel: the repository (Arcburst.slnx) was not found above the benchmark");
            return 1;
        }
        var game = BenchProcess.BuildDesktop(root, "feel");
        if (game == null) return 1;
        string? before = baseline == null ? null : Path.Combine(Path.GetFullPath(baseline), "Arcburst.dll");
        if (before != null && !File.Exists(before))
        {
            Console.Error.WriteLine($"feel: no Arcburst.dll in {baseline}");
            return 2;
        }
        var script = Path.Combine(root, "tests", "levels", Level + ".txt");

        var now = new List<(double Median, double P99)>();
        var then = new List<(double Median, double P99)>();
        for (int i = 0; i < repeat; i++)
        {
            if (before != null && Window(root, before, script) is { } b)
            {
                then.Add(b);
                Console.WriteLine(FormattableString.Invariant($"{Level} window, baseline: median {b.Median:0.00} ms, p99 {b.P99:0.00} ms"));
            }
            if (Window(root, game, script) is not { } n) return 1;
            now.Add(n);
            Console.WriteLine(FormattableString.Invariant($"{Level} window, this build: median {n.Median:0.00} ms, p99 {n.P99:0.00} ms"));
        }
        double medianNow = Middle(now.Select(r => r.Median));
        Console.WriteLine(FormattableString.Invariant($"{Level} window over {repeat} runs: median of medians {medianNow:0.00} ms, p99 {Middle(now.Select(r => r.P99)):0.00} ms"));
        if (then.Count > 0)
        {
            double medianThen = Middle(then.Select(r => r.Median));
            // a shared machine's load drifts between runs: each run is held against the baseline run just before it
            double ratio = Middle(now.Zip(then, (n, t) => n.Median / t.Median));
            Console.WriteLine(FormattableString.Invariant(
                $"{Level} window against the baseline: medians {medianNow:0.00} ms and {medianThen:0.00} ms; median of the paired ratios {ratio:0.000} ({(ratio <= Allowance ? "within" : "over")} the {Allowance - 1:P0} allowance)"));
        }

        // the headless cost of the same chain, in this process
        LevelBench.Run();
        return 0;
    }

    private static double Middle(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static (double Median, double P99)? Window(string root, string game, string script)
    {
        var data = Path.Combine(Path.GetTempPath(), "arcburst-feel-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] gameArgs = [game, "--level", Level, "--input", script, "--seconds", "5.5", "--max-fps", "0", "--seed", "7", "--no-warm-up", "--data-dir", data];
            bool virtualDisplay = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var (exit, output) = virtualDisplay
                ? BenchProcess.Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "dotnet", .. gameArgs], root)
                : BenchProcess.Exec("dotnet", gameArgs, root);
            var report = Report().Match(output);
            var median = Median().Match(output);
            if (exit != 0 || !report.Success || !median.Success)
            {
                Console.Error.WriteLine($"feel: {game} exited with {exit} without a frame report\n{output}");
                return null;
            }
            return (double.Parse(median.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"p99 frame ms: ([0-9.]+)")]
    private static partial Regex Report();

    [GeneratedRegex(@"median frame ms: ([0-9.]+)")]
    private static partial Regex Median();
}
