using System.Diagnostics;
using System.Globalization;

namespace Arcburst.Bench;

/// <summary>
/// Start-up to the first frame of the start scene, as a player starts the game: the Release desktop program
/// run for one frame and timed from launch to exit, headless and in a window (the window needs a display;
/// under Xvfb on a machine without one). Each is run a few times; the median and the range are printed.
/// <c>startup PROGRAM</c> times a published game (a release executable) the same way instead.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static int Run(string[] args)
    {
        var root = BenchProcess.RepositoryRoot();
        if (root == null) { Console.Error.WriteLine("startup: the repository (Arcburst.slnx) was not found above the benchmark"); return 1; }
        // a release executable starts itself; the built program starts through the dotnet host
        string? program = args.Length > 0 ? Path.GetFullPath(args[0]) : null;
        if (program != null && !File.Exists(program)) { Console.Error.WriteLine($"startup: no program '{program}'"); return 1; }
        var game = program ?? BenchProcess.BuildDesktop(root, "startup");
        if (game == null) return 1;
        Console.WriteLine($"start-up of {game}");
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
                    string[] options = [.. extra, "--frames", "1", "--data-dir", data, "--no-warm-up"];
                    var (exit, output) = program != null ? BenchProcess.Exec(program, options, root) : BenchProcess.Exec("dotnet", [game, .. options], root);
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
