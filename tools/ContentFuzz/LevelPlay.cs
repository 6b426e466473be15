using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Plays a scene headless with an input script, as <c>--headless --level --input</c> does, and reports what
/// went wrong: an exit other than 0, an error in the log, or no end within the time limit. Content the
/// checker accepts should play without any of these.
/// </summary>
public sealed partial class LevelPlay
{
    private readonly Assembly[] gameAssemblies;
    private readonly string scene;
    private readonly string script;
    private readonly double seconds;

    public LevelPlay(Assembly[] gameAssemblies, string scene, string script, double seconds)
    {
        this.gameAssemblies = gameAssemblies;
        this.scene = scene;
        this.script = script;
        this.seconds = seconds;
    }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Plays the content in <paramref name="dir"/>; null when it played cleanly, else how it did not
    /// (<see cref="OutcomeKind.Hang"/> when it is still playing, <see cref="CheckOutcome.LeftRunning"/>).
    /// </summary>
    public CheckOutcome? Play(string dir)
    {
        string data = Path.Combine(Path.GetTempPath(), "arcburst-play-" + Guid.NewGuid().ToString("N"));
        var errors = new List<string>();
        int code = -1;
        string? escaped = null;
        var clock = Stopwatch.StartNew();
        var thread = new Thread(() =>
        {
            using var listening = Log.Listen((level, line) => { if (level == LogLevel.Error) lock (errors) errors.Add(line); }, LogLevel.Error);
            try
            {
                var launcher = new GameLauncher(gameAssemblies, null) { Out = TextWriter.Null, Error = TextWriter.Null, ContentRoot = dir };
                code = launcher.Run(["--headless", "--content", dir, "--level", scene, "--input", script,
                    "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--log-level", "warning"]);
            }
            catch (Exception e) { escaped = e.ToString(); }
        }, CheckHarness.StackSize)
        { IsBackground = true, Name = "level play" };
        thread.Start();
        bool ended = thread.Join(Timeout);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!ended) return new CheckOutcome(OutcomeKind.Hang, $"in play: {scene} still playing after {Timeout.TotalSeconds:0} s", "", -1, 0, clock.Elapsed, false) { LeftRunning = true };
        string[] logged;
        lock (errors) logged = [.. errors];
        if (escaped == null && code == GameLauncher.ExitOk && logged.Length == 0) return null;
        string first = escaped ?? logged.FirstOrDefault() ?? $"exit code {code}";
        string signature = first.StartsWith("unexpected failure: ", StringComparison.Ordinal) ? CrashTrace.Signature(first) : Generalise(first, dir);
        return new CheckOutcome(OutcomeKind.PlayError, $"in play: {signature}", string.Join('\n', logged.Take(20)), code, logged.Length, clock.Elapsed, false);
    }

    [GeneratedRegex(@"-?[0-9][0-9.eE+-]*")]
    private static partial Regex Numbers();

    // the same fault at another place or value is the same class
    private static string Generalise(string line, string dir)
    {
        string s = Numbers().Replace(line.Replace(dir, "content", StringComparison.Ordinal), "#");
        int newline = s.IndexOf('\n', StringComparison.Ordinal);
        if (newline >= 0) s = s[..newline];
        return s.Length > 160 ? s[..160] : s;
    }
}
