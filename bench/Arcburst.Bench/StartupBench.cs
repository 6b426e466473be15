using System.Diagnostics;
using System.Globalization;

namespace Arcburst.Bench;

/// <summary>
/// Start-up to the first frame of the start scene, as a player starts the game: the Release desktop program
/// run for one frame and timed from launch to exit, headless and in a window (the window needs a display;
/// under Xvfb on a machine without one). Each is run a few times; the median and the range are printed.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static int Run()
    {
        var root = BenchProcess.RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("startup: the repository (Arcburst.slnx) was not found above the benchmark"); return 1; }
        var game = BenchProcess.BuildDesktop(root, "startup");
        if (game == null) return 1;
        foreach (var (what, extra) in new[] { ("headless", new[] { "--headless" }), ("window", Array.Empty<string>()) })
        {
            var times = new List<double>();
            string? failure = null;
            for (int i = 0; i < Runs && failure == null; i++)
            {
                string data = Path.Combine(Path.GetTempPath(), "arcburst-bench-startup-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var clock = Stopwatch.StartNew();
                    var (exit, output) = BenchProcess.Exec("dotnet", [game, .. extra, "--frames", "1", "--data-dir", data, "--no-warm-up"], root);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    if (exit != 0) failure = $"exit {exit}: {output.Trim()}";
                }
                finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            }
            if (failure != null) { Console.WriteLine($"start-up {what}: not measured ({failure})"); continue; }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up to the first frame, {what}: {times[times.Count / 2]:0} ms median ({times[0]:0}-{times[^1]:0} ms over {Runs} launches, process start to exit)"));
        }
        return 0;
    }
}
