using System.Diagnostics;

namespace Arcburst.Bench;

/// <summary>Runs the built game (or any program) as its own process, as players start it.</summary>
internal static class BenchProcess
{
    public static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Arcburst.slnx"))) return dir.FullName;
        return null;
    }

    public static (int Exit, string Output) Exec(string file, string[] args, string workingDirectory)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Builds the desktop program in Release and returns its assembly, or null after printing why.</summary>
    public static string? BuildDesktop(string root, string bench)
    {
        var (built, output) = Exec("dotnet", ["build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "src", "Arcburst.Desktop")], root);
        if (built == 0) return Path.Combine(root, "src", "Arcburst.Desktop", "bin", "Release", "net10.0", "Arcburst.dll");
        Console.Error.WriteLine($"{bench}: the desktop build failed\n{output}");
        return null;
    }
}
