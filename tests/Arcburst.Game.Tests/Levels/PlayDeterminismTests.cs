using System.Globalization;
using System.Text.RegularExpressions;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// A level's run depends only on the level, its script, the seed and the step: not on what the process or
/// the thread did before it (object hash codes come from a per-thread sequence, physics ids from a process-wide
/// one), nor on catalogue fields that play never reads.
/// </summary>
public sealed class PlayDeterminismTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Two-throw levels, at a fine and a coarse step: a run shifted early reaches the second throw changed.</summary>
    public static TheoryData<string, string> Runs => new()
    {
        { "SC Level 22", "1/144" },
        { "SC Level 28", "1/144" },
        { "SC Level 29", "1/30" },
        { "SC Level 30", "1/30" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_digest_is_the_same_whatever_ran_before_and_whatever_the_catalogue_adds(string scene, string step)
    {
        var plain = Play(scene, step, content: null, before: null);
        Assert.True(plain.Won, $"{scene} at {step}: the shipped script does not win: {plain.Info}");

        string catalogueWithField = CatalogueWithUnreadField(scene);
        var variants = new (string What, string? Content, Action? Before)[]
        {
            ("a catalogue entry with a field play does not read", catalogueWithField, null),
            ("a thousand object hash codes drawn first on the thread", null, () =>
            {
                for (int i = 0; i < 1000; i++) _ = new object().GetHashCode();
            }),
            ("another level played first on the thread", null, () => Play("SC Level 1", "1/60", null, null, onThisThread: true)),
        };
        foreach (var (what, content, before) in variants)
        {
            var run = Play(scene, step, content, before);
            Assert.True(plain.Digest == run.Digest, $"{scene} at {step}, after {what}: digest {run.Digest}, alone {plain.Digest}; {run.Info}");
        }
    }

    /// <summary>A copy of the shipped content whose catalogue entry for the scene also sets maxWinShare, which only the solver reads.</summary>
    private string CatalogueWithUnreadField(string scene)
    {
        string root = temp.File("content");
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string catalogue = Path.Combine(root, "data", "GlobalData.yaml");
        string text = File.ReadAllText(catalogue);
        var entry = new Regex(@"(scene: " + Regex.Escape(scene) + @",[^}\n]*?)(, maxWinShare: [0-9.]+)? \}");
        Assert.Matches(entry, text);
        File.WriteAllText(catalogue, entry.Replace(text, "$1, maxWinShare: 0 }", 1));
        return root;
    }

    private (bool Won, string Digest, string Info) Play(string scene, string step, string? content, Action? before, bool onThisThread = false)
    {
        (bool, string, string) result = default;
        void Run()
        {
            before?.Invoke();
            string script = Path.Combine(LevelRun.LevelsFolder, scene + ".txt");
            // stop just before the next button takes the run elsewhere
            var events = InputScript.Load(script).Events;
            double lastThrow = events.Where(e => e.Kind != InputEventKind.Key).Max(e => e.Time);
            double seconds = events.Where(e => e.Kind == InputEventKind.Key && e.Time > lastThrow).Select(e => e.Time - 0.1).DefaultIfEmpty(lastThrow + 5).Min();
            var args = new List<string> { "--headless", "--level", scene, "--input", script, "--dt", step,
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", temp.File("data-" + Guid.NewGuid().ToString("N")), "--digest" };
            if (content != null) args.AddRange(["--content", content]);
            using var log = new LogCapture();
            var output = new StringWriter();
            var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = output, Error = TextWriter.Null };
            Assert.Equal(0, launcher.Run(args.ToArray()));
            var info = log.At(LogLevel.Info).ToList();
            string digest = output.ToString().Split('\n').Single(l => l.StartsWith(StateDigest.LinePrefix, StringComparison.Ordinal)).Trim();
            result = (info.Contains("level succeeded"), digest, string.Join(" | ", info));
        }
        if (onThisThread) Run();
        else
        {
            // a thread of its own, so what ran before on it is only what the case asks for
            Exception? failed = null;
            var thread = new Thread(() => { try { Run(); } catch (Exception e) { failed = e; } });
            thread.Start();
            thread.Join();
            if (failed != null) throw new InvalidOperationException($"{scene} at {step} failed to run", failed);
        }
        return result;
    }
}
