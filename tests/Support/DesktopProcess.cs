using System.Diagnostics;

namespace Arcburst.Tests.Support;

/// <summary>The built desktop program, run as players run it, in its own process.</summary>
internal static class DesktopProcess
{
    /// <summary>The desktop assembly of the same configuration as the tests.</summary>
    public static string Assembly
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Arcburst.slnx"))) dir = dir.Parent;
            Assert.True(dir != null, "the repository root was not found above the test assembly");
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var path = Path.Combine(dir!.FullName, "src", "Arcburst.Desktop", "bin", config, "net10.0", "Arcburst.dll");
            Assert.True(File.Exists(path), $"build the desktop project first: {path} is missing");
            return path;
        }
    }

    /// <summary>Runs the program to its end; the exit code and everything it printed.</summary>
    public static (int exit, string output) Run(IEnumerable<string> args) => Run(args, new Dictionary<string, string?>());

    /// <summary>As <see cref="Run(IEnumerable{string})"/>, with environment variables set (a null value removes one).</summary>
    public static (int exit, string output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(Assembly);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(180_000), "the game did not finish within three minutes");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
