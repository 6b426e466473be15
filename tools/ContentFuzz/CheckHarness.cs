using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Runs <c>--check-content DIR</c> as the program does (through <see cref="GameLauncher"/>) and judges the
/// end: exit 0 with "content OK", or exit 2 with nothing but located errors and their count. In this process
/// on a thread of its own, watched for time and allocation, or, for a mutant that may overflow the stack, in
/// a process of its own started by <see cref="OwnProcess"/>.
/// </summary>
public sealed partial class CheckHarness
{
    /// <summary>A thread's stack for an in-process check: twice the main thread's on Linux, so a depth our estimate lets through never overflows here first.</summary>
    public const int StackSize = 16 << 20;

    private readonly Assembly[] gameAssemblies;

    /// <param name="gameAssemblies">The assemblies whose components content names (the game's).</param>
    public CheckHarness(Assembly[] gameAssemblies) => this.gameAssemblies = gameAssemblies;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    public long AllocationLimit { get; init; } = 1L << 30;

    /// <summary>
    /// The command that checks a folder in a process of its own (the program with <c>--check-content DIR</c>,
    /// or anything that runs the same launcher); null runs every check in this process.
    /// </summary>
    public Func<string, ProcessStartInfo>? OwnProcess { get; init; }

    /// <summary>
    /// Checks the folder, in its own process when <paramref name="risky"/> and a command for that is set. A
    /// check here that passes the time limit is tried again in a process of its own before it counts as a
    /// hang: on a machine busy with other checks a slow one is not a stuck one.
    /// </summary>
    public CheckOutcome Check(string dir, bool risky)
    {
        if (OwnProcess == null) return CheckHere(dir);
        if (risky) return CheckInOwnProcess(dir);
        var here = CheckHere(dir);
        return here.Kind == OutcomeKind.Hang ? CheckInOwnProcess(dir) with { LeftRunning = true } : here;
    }

    public CheckOutcome CheckHere(string dir)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var logged = new List<string>();
        int code = -1;
        long allocated = 0;
        string? escaped = null;
        var clock = Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            using var listening = Log.Listen((level, line) => { if (level == LogLevel.Error) lock (logged) logged.Add(line); }, LogLevel.Error);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var launcher = new GameLauncher(gameAssemblies, null) { Out = stdout, Error = stderr, ContentRoot = dir };
                code = launcher.Run(["--check-content", dir]);
            }
            catch (Exception e) { escaped = e.ToString(); } // the launcher catches everything; this is for what it would not
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, StackSize)
        { IsBackground = true, Name = "content check" };
        thread.Start();
        if (!thread.Join(Timeout))
            return new CheckOutcome(OutcomeKind.Hang, $"still checking after {Timeout.TotalSeconds:0} s", "", -1, 0, clock.Elapsed, false) { LeftRunning = true };
        var elapsed = clock.Elapsed;
        if (escaped != null) return new CheckOutcome(OutcomeKind.Crash, CrashTrace.Signature(escaped), escaped, code, 0, elapsed, false);
        string trace;
        lock (logged) trace = logged.FirstOrDefault(l => l.StartsWith("unexpected failure: ", StringComparison.Ordinal)) ?? string.Join('\n', logged);
        var outcome = Judge(dir, code, stdout.ToString(), stderr.ToString(), trace, elapsed, false);
        if (!outcome.Failed && allocated > AllocationLimit)
            return outcome with { Kind = OutcomeKind.Memory, Signature = $"allocated over {AllocationLimit >> 20} MiB", Detail = $"{allocated >> 20} MiB allocated" };
        return outcome;
    }

    public CheckOutcome CheckInOwnProcess(string dir)
    {
        var psi = OwnProcess!(dir);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {psi.FileName}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!process.WaitForExit(50))
        {
            try
            {
                process.Refresh();
                peak = Math.Max(peak, process.PeakWorkingSet64);
            }
            catch (InvalidOperationException) { break; } // gone between the wait and the reading
            if (clock.Elapsed > Timeout)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return new CheckOutcome(OutcomeKind.Hang, $"still checking after {Timeout.TotalSeconds:0} s", "", -1, 0, clock.Elapsed, true);
            }
        }
        process.WaitForExit();
        var elapsed = clock.Elapsed;
        string err = stderr.Result;
        int code = process.ExitCode;
        if (code is not (0 or 1 or 2))
        {
            var kind = err.Contains("Stack overflow.", StringComparison.Ordinal) ? OutcomeKind.Crash : OutcomeKind.BadExit;
            string signature = kind == OutcomeKind.Crash ? CrashTrace.Signature(err) : $"the process ended with exit code {code}";
            return new CheckOutcome(kind, signature, err, code, 0, elapsed, true);
        }
        // the log's lines go to stderr too; only the launcher's own complaints ("arcburst: ...") count against exit 2
        string complaints = string.Join('\n', err.Split('\n').Where(l => l.StartsWith("arcburst: ", StringComparison.Ordinal)));
        var outcome = Judge(dir, code, stdout.Result, complaints, err, elapsed, true);
        // the working set includes the runtime's own; only a large excess means the check itself grew
        if (!outcome.Failed && peak > AllocationLimit + (256L << 20))
            return outcome with { Kind = OutcomeKind.Memory, Signature = $"allocated over {AllocationLimit >> 20} MiB", Detail = $"peak working set {peak >> 20} MiB" };
        return outcome;
    }

    [GeneratedRegex(@"^(?<file>.+?):(?<line>[0-9]+):(?<column>[0-9]+): (?<message>\S.*)$")]
    private static partial Regex LocatedLine();

    [GeneratedRegex(@"^(?<count>[0-9]+) content errors? in (?<root>.+)$")]
    private static partial Regex CountLine();

    /// <summary>Whether one output line is a located error of a file under <paramref name="dir"/>.</summary>
    public static bool IsLocated(string line, string dir)
    {
        var m = LocatedLine().Match(line);
        return m.Success && m.Groups["file"].Value.StartsWith(dir, StringComparison.Ordinal)
            && int.TryParse(m.Groups["line"].Value, out int l) && l >= 1
            && int.TryParse(m.Groups["column"].Value, out int c) && c >= 1;
    }

    private static CheckOutcome Judge(string dir, int code, string stdout, string stderr, string trace, TimeSpan elapsed, bool own)
    {
        var lines = stdout.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        CheckOutcome Bad(OutcomeKind kind, string signature, string detail) => new(kind, signature, detail, code, 0, elapsed, own);

        if (code == GameLauncher.ExitFailure) return Bad(OutcomeKind.Crash, CrashTrace.Signature(trace), trace);
        if (code == GameLauncher.ExitOk)
        {
            if (lines.Count == 1 && lines[0] == $"content OK: no errors in {dir}") return new(OutcomeKind.Ok, "", "", 0, 0, elapsed, own);
            return Bad(OutcomeKind.BadLine, "exit 0 without exactly the 'content OK' line", stdout);
        }
        if (code != GameLauncher.ExitBadInput) return Bad(OutcomeKind.BadExit, $"exit code {code}", stdout + stderr);
        if (stderr.Length > 0) return Bad(OutcomeKind.BadExit, "exit 2 with a complaint on stderr", stderr);
        if (lines.Count < 2) return Bad(OutcomeKind.BadLine, "exit 2 without an error line", stdout);
        var count = CountLine().Match(lines[^1]);
        if (!count.Success || count.Groups["root"].Value != dir) return Bad(OutcomeKind.BadLine, "exit 2 without the closing count line", lines[^1]);
        for (int i = 0; i < lines.Count - 1; i++)
            if (!IsLocated(lines[i], dir)) return Bad(OutcomeKind.BadLine, "an error line without file:line:column:", Shorten(lines[i]));
        int errors = lines.Count - 1;
        if (int.Parse(count.Groups["count"].Value, System.Globalization.CultureInfo.InvariantCulture) != errors)
            return Bad(OutcomeKind.BadLine, "the count line does not match the error lines", lines[^1]);
        return new(OutcomeKind.Located, "", "", code, errors, elapsed, own);
    }

    private static string Shorten(string line) => line.Length > 300 ? line[..300] + "..." : line;
}
