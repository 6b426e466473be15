/*
 * Runs a fuzz campaign over the shipped content and turns its failures into a folder of small
 * reproducers. Run reads the options, builds the mutator and the harness, lets the campaign work
 * through the mutants, then shrinks the first case of each failure class and saves it beside a
 * manifest. For checks in a separate process the harness is given SelfCheck, which describes a
 * start of this same program with CheckCommand as its command; Check then hands the remaining
 * arguments to the launcher's content check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Arcburst.Game;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Bench;

/// <summary>
/// A long content fuzz run: mutants of the shipped content through --check-content on every core, a table of
/// how they ended by file kind and operator, and each failure class shrunk to a small file under --out with
/// a manifest in the form of tests/content-regressions.
/// </summary>
public static class FuzzBench
{
    public const string CheckCommand = "fuzz-check";

    /// <summary>
    /// Returns 0 when no mutant failed, 1 when findings were written and 2 for an unknown option. A
    /// missing value or a malformed number throws instead. Parsing starts at index 1 because
    /// args[0] is the command name.
    /// </summary>
    public static int Run(string[] args)
    {
        long seed = 1, first = 0, count = 2000;
        double? seconds = null;
        int shrinkTries = 300, workers = Environment.ProcessorCount;
        bool countGiven = false;
        string? only = null, playScript = null, playScene = null;
        string output = Path.Combine(Path.GetTempPath(), "arcburst-fuzz-findings");
        for (int i = 1; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: in "--seed
            // 7" the index ends on 7 and the loop steps past it. When the value is missing the
            // index has not moved, so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--count": count = long.Parse(Value(), CultureInfo.InvariantCulture); countGiven = true; break;
                case "--seed": seed = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--first": first = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--shrink": shrinkTries = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--only": only = Value(); break;
                case "--out": output = Value(); break;
                case "--workers": workers = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--play": playScript = Path.GetFullPath(Value()); break;
                case "--level": playScene = Value(); break;
                default:
                    Console.Error.WriteLine($"unknown fuzz option {args[i]}; use --count N --seed S --seconds T --first I --only KIND[,KIND] --shrink TRIES --out DIR --workers N --play SCRIPT [--level SCENE]");
                    return 2;
            }
        }
        // A time limit alone lifts the default of 2000 mutants. With an explicit --count both
        // limits are passed to the campaign.
        if (seconds != null && !countGiven) count = long.MaxValue;

        // a crash logs its trace; the harness reads it from its own listener, the console need not show each
        Log.Writer = TextWriter.Null;
        var content = new ShippedContent(Path.Combine(AppContext.BaseDirectory, "content"));
        // Kinds are compared with the file kind's label, ignoring case and spaces around the
        // commas. A name that matches no label selects no files.
        var kinds = only?.Split(',').Select(k => k.Trim()).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var mutator = kinds == null ? new Mutator(content) : new Mutator(content, f => kinds.Contains(f.Kind.Label()), $"the {only} files");
        var harness = new CheckHarness([GameInfo.Assembly]) { OwnProcess = SelfCheck };
        // with --play, what passes the check is played with the script too (by default the scene the script is named after)
        LevelPlay? play = null;
        if (playScript != null)
        {
            playScene ??= Path.GetFileNameWithoutExtension(playScript);
            // Plays 1.5 s past the script's last event, so a last event at 4 s gives 5.5 s. Max
            // throws if the script has no events.
            double length = InputScript.Load(playScript).Events.Max(e => e.Time) + 1.5;
            play = new LevelPlay([GameInfo.Assembly], playScene, playScript, length);
        }
        var campaign = new FuzzCampaign(content, mutator, harness) { Workers = workers, WhenAccepted = play == null ? null : play.Play };

        long done = 0, failed = 0;
        var progress = Stopwatch.StartNew();
        var summary = campaign.Run(seed, first, count, seconds is { } s ? TimeSpan.FromSeconds(s) : null, r =>
        {
            // Interlocked keeps the totals right when workers report at the same time. Testing the
            // value returned by the increment, not the shared counter, prints each multiple of
            // 1000 once.
            long n = Interlocked.Increment(ref done);
            if (r.Outcome.Failed) Interlocked.Increment(ref failed);
            if (n % 1000 == 0) Console.Error.WriteLine($"  {n} mutants, {Interlocked.Read(ref failed)} failing, {progress.Elapsed.TotalSeconds:0} s");
        });
        summary.Print(Console.Out);
        // Leaves before the output folder is touched, so a run without failures keeps the findings
        // of an earlier one.
        if (!summary.Failures.Any()) return 0;

        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "failures.txt"), summary.FailureList(int.MaxValue) + "\n");
        Console.WriteLine();
        Console.WriteLine($"every failing mutant: {Path.Combine(output, "failures.txt")}");
        // Takes the same play hook as the campaign, so that a failure seen only while playing can
        // show up again during shrinking.
        var shrinker = new FailureMinimizer(content, harness, campaign.WhenAccepted);
        var cases = new List<RegressionCase>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fc in summary.Classes)
        {
            var mutant = fc.First.Failing!;
            Console.WriteLine();
            Console.WriteLine($"{fc.Kind}: {fc.Signature} ({fc.Cases.Count} mutants)");
            if (fc.First.Outcome.Detail.Length > 0) Console.WriteLine(Indent(CrashTrace.Top(fc.First.Outcome.Detail)));
            // With --shrink 0 the mutant's bytes are written as they are.
            var bytes = shrinkTries > 0 ? shrinker.Minimize(mutant, fc.First.Outcome, shrinkTries) : mutant.Bytes;
            string name = Slug(mutant.Kind.Label(), fc.Signature, Path.GetExtension(mutant.Path), names);
            File.WriteAllBytes(Path.Combine(output, name), bytes);
            cases.Add(new RegressionCase(name, mutant.Path, $"{fc.Kind}: {fc.Signature}"));
            Console.WriteLine($"  reproducer: {Path.Combine(output, name)} ({bytes.Length} bytes, from {mutant.Bytes.Length}) in place of {mutant.Path}");
            Console.WriteLine($"  first: {mutant.Reproduction(summary.FilesName)}");
        }
        RegressionManifest.Save(output, cases, $"found by: fuzz --seed {seed} --first {first}; each file replaces one shipped content path");
        return 1;
    }

    /// <summary>The check in a process of its own: this program again, running the launcher's --check-content.</summary>
    private static ProcessStartInfo SelfCheck(string dir)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self);
        // Under the dotnet host the process path is dotnet itself, so the assembly has to be its
        // first argument: "dotnet X.dll fuzz-check DIR". Started from its own executable, the path
        // alone is enough.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(FuzzBench).Assembly.Location);
        psi.ArgumentList.Add(CheckCommand);
        psi.ArgumentList.Add(dir);
        return psi;
    }

    /// <summary>
    /// Drops the command name, so "fuzz-check DIR" reaches the launcher as "--check-content DIR".
    /// </summary>
    public static int Check(string[] args) =>
        new GameLauncher([GameInfo.Assembly], null).Run(["--check-content", .. args.Skip(1)]);

    /// <summary>
    /// Makes a file name that is unique among those in taken and records it there. Runs of other
    /// characters become one dash: kind "scene" with signature "Foo.Bar: bad value!" and extension
    /// ".json" gives "scene-Foo.Bar-bad-value.json".
    /// </summary>
    private static string Slug(string kind, string signature, string extension, HashSet<string> taken)
    {
        var b = new StringBuilder(kind).Append('-');
        foreach (char ch in signature)
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch == '.') b.Append(ch);
            else if (b[^1] != '-') b.Append('-');
        }
        string stem = b.ToString().Trim('-');
        // Limits only the stem; the number and the extension come on top.
        if (stem.Length > 90) stem = stem[..90];
        string name = stem + extension;
        // Add returns false for a name already taken, so the second equal stem gets "-2", the
        // third "-3".
        for (int n = 2; !taken.Add(name); n++) name = $"{stem}-{n}{extension}";
        return name;
    }

    private static string Indent(string text) => "  " + text.Replace("\n", "\n  ", StringComparison.Ordinal);
}
