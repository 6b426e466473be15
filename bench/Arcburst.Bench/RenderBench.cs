using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Arcburst.Bench;

/// <summary>
/// Frame times of the desktop build drawing "SC Render Test" in a real window on the current display
/// (under Xvfb on a machine without one): builds the desktop project in Release, runs it uncapped and
/// reads the frame report it prints at exit.
/// </summary>
public static partial class RenderBench
{
    private const string Scene = "SC Render Test";
    private const double TargetMs = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 600;
        string size = args.Length > 2 ? args[2] : "540x960";
        var root = RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("render: the repository (Arcburst.slnx) was not found above the benchmark");
            return 1;
        }

        var (built, buildOutput) = Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "src", "Arcburst.Desktop")], root);
        if (built != 0)
        {
            Console.Error.WriteLine("render: the desktop build failed\n" + buildOutput);
            return 1;
        }
        var game = Path.Combine(root, "src", "Arcburst.Desktop", "bin", "Release", "net10.0", "Arcburst.dll");
        var data = Path.Combine(Path.GetTempPath(), "arcburst-bench-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output) = Exec("dotnet", [game, "--level", Scene, "--size", size, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--max-fps", "0", "--data-dir", data], root);
            var report = Report().Match(output);
            var median = Median().Match(output);
            if (exit != 0 || !report.Success || !median.Success)
            {
                Console.Error.WriteLine($"render: the game exited with {exit} without a frame report (is there a display? try xvfb-run)\n{output}");
                return 1;
            }
            double avg = double.Parse(report.Groups[2].Value, CultureInfo.InvariantCulture);
            double p99 = double.Parse(report.Groups[3].Value, CultureInfo.InvariantCulture);
            double med = double.Parse(median.Groups[1].Value, CultureInfo.InvariantCulture);
            Console.WriteLine(FormattableString.Invariant(
                $"{Scene} at {size}, {report.Groups[1].Value} frames: median {med:0.00} ms ({1000 / med:0} fps), average {avg:0.00} ms, p99 {p99:0.00} ms (target: median at most {TargetMs:0.0} ms, 60 fps) {(med <= TargetMs ? "OK" : "SLOW")}"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"frames: (\d+), average frame ms: ([0-9.]+), p99 frame ms: ([0-9.]+)")]
    private static partial Regex Report();

    [GeneratedRegex(@"median frame ms: ([0-9.]+)")]
    private static partial Regex Median();

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Arcburst.slnx"))) return dir.FullName;
        return null;
    }

    private static (int exit, string output) Exec(string file, string[] args, string workingDirectory)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
