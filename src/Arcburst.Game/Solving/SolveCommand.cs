/*
 * Solves a list of levels in one command-line run and turns the results into tables, optional
 * files and an exit code. Register hands Run to the platform, and Run gets its work list from
 * Targets, which pairs each level with the file position that a broken rule is reported at. Levels
 * are solved in order, each by a new LevelSolver, and each adds one solution, so targets and
 * solutions stay index for index when the reports read them. Reports and scripts come only after
 * the last level is solved.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Solving;

/// <summary>
/// <c>--solve</c>: every level of the catalogue (or the scenes named) through the solver, one after another,
/// each on every core; a progress line per level, the table at the end, and on request the JSON report, the
/// winning scripts and, under <c>--check-content</c>, each level held to its rules.
/// </summary>
public static class SolveCommand
{
    /// <summary>
    /// Serves as both the asset's name and its file's name under data: values come from the loaded
    /// asset, line numbers from the file's text.
    /// </summary>
    public const string CatalogueAsset = "GlobalData";
    /// <summary>From the result to the press of the success page's next button in a written script.</summary>
    public const double NextButtonDelay = 1.5;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the platform runs the game assembly's module initialiser on purpose")]
    internal static void Register() => LevelSolving.SetRunner(Run);

    public static int Run(SolveRequest request)
    {
        var options = request.Options;
        var targets = Targets(request.Content, request.ContentRoot, options.SolveScenes, out string? missing);
        if (missing != null)
        {
            request.Error.WriteLine($"arcburst: --solve: {missing}");
            return GameLauncher.ExitBadInput;
        }
        // One instance serves the whole run, so the seed and window size in a script's header are
        // those its plan was found with. The time limit is per level, and the solver tests it
        // between batches of throws, so a level can run past it.
        var settings = new SolveSettings
        {
            Threads = options.SolveThreads ?? Environment.ProcessorCount,
            SecondsPerLevel = options.SolveSeconds ?? 60,
            Seed = options.Seed ?? 0,
            Width = options.Width,
            Height = options.Height,
        };

        // The flag is true only when the writer is the process's own error stream and that stream
        // is not redirected.
        var progress = new SolveProgress(request.Error, ReferenceEquals(request.Error, Console.Error) && !Console.IsErrorRedirected);
        var clock = Stopwatch.StartNew();
        var solutions = new List<LevelSolution>();
        var errors = new List<ContentError>();
        foreach (var target in targets)
        {
            var level = target.Level;
            var solver = new LevelSolver(request.Content, settings) { Progress = text => progress.Update(level.name, text) };
            LevelSolution solution;
            try { solution = solver.Solve(level.name, level.scene); }
            catch (LevelNotPlayableException e)
            {
                // One unplayable level ends the whole run: solutions already found are dropped,
                // with no table, report or script.
                request.Error.WriteLine($"arcburst: --solve: {e.Message}");
                return GameLauncher.ExitBadInput;
            }
            progress.Done(level.name, SolveReport.Summary(solution));
            solutions.Add(solution);
            if (request.HoldToRules) errors.AddRange(LevelRuleCheck.Check(target, solution));
        }

        SolveReport.WriteTable(request.Out, targets, solutions, settings.Threads, clock.Elapsed.TotalSeconds);
        var stages = StageShares.Of(targets, solutions);
        StageShares.WriteTable(request.Out, stages);
        // The pattern does not match null, so stages are checked against each other only when the
        // catalogue asks for it.
        if (request.HoldToRules && WinShareFallsRule(request.Content, request.ContentRoot) is var (ruleFile, ruleLine, ruleColumn))
            errors.AddRange(StageShares.Check(stages, ruleFile, ruleLine, ruleColumn));
        if (options.SolveReportFile != null)
            SolveReport.WriteJson(options.SolveReportFile, targets, solutions, stages, settings, clock.Elapsed.TotalSeconds);
        if (options.WriteScriptsDir != null)
        {
            Directory.CreateDirectory(options.WriteScriptsDir);
            // Unsolved levels are filtered out because Script throws without a plan. An existing
            // file of the same name is overwritten.
            foreach (var s in solutions.Where(s => s.Solved))
                File.WriteAllText(Path.Combine(options.WriteScriptsDir, s.Scene + ".txt"), Script(s, settings));
        }

        // Without rules to hold to, the exit code says only that the run finished, even if some
        // levels stayed unsolved.
        if (!request.HoldToRules) return GameLauncher.ExitOk;
        foreach (var e in errors) request.Out.WriteLine(e.ToString());
        request.Out.WriteLine(errors.Count == 0
            ? $"levels OK: {solutions.Count} solved within their rules"
            : $"{errors.Count} level rule{(errors.Count == 1 ? "" : "s")} broken");
        return errors.Count == 0 ? GameLauncher.ExitOk : GameLauncher.ExitBadInput;
    }

    private static string CatalogueFile(string root) => Path.Combine(root, "data", CatalogueAsset + ".yaml");

    /// <summary>Where the catalogue sets <c>winShareFalls: true</c>, or null when it does not ask for it.</summary>
    private static (string File, int Line, int Column)? WinShareFallsRule(ContentLibrary content, string root)
    {
        string file = CatalogueFile(root);
        // A missing file, an asset that does not load and a flag left false all give null.
        if (!File.Exists(file) || content.LoadAsset<GlobalData>(CatalogueAsset)?.winShareFalls != true) return null;
        string[] lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            // The text search only locates the setting; its value was read from the asset above.
            // Positions count from 1: two spaces before the name on the fifth line give (5, 3).
            int at = lines[i].IndexOf("winShareFalls", StringComparison.Ordinal);
            if (at >= 0 && !lines[i].TrimStart().StartsWith('#')) return (file, i + 1, at + 1);
        }
        return (file, 1, 1);
    }

    /// <summary>The winning script of a solved level, with the success page's next button pressed after the result.</summary>
    public static string Script(LevelSolution s, SolveSettings settings)
    {
        var plan = s.Plan ?? throw new ArgumentException("the level is not solved", nameof(s));
        // The invariant culture keeps a decimal point in the result time under any system locale.
        string header = string.Create(CultureInfo.InvariantCulture,
            $"Wins \"{s.Scene}\" ({s.Name}, {s.Budget} bomb{(s.Budget == 1 ? "" : "s")}) with {s.FewestBombs} bomb{(s.FewestBombs == 1 ? "" : "s")}, found by --solve\n(seed {settings.Seed}, {settings.Width}x{settings.Height}); the result comes at {s.ResultAt:0.00} s, then Return presses the next button.\ntime  action  x      y       (seconds since the scene opened; fractions of the window from the top-left)");
        // the success page has slid in by then, as a player would see it before pressing on
        double next = Math.Ceiling((s.ResultAt + NextButtonDelay) * 10) / 10;
        // The press is rounded up to a tenth of a second so the delay is not cut short: a result
        // at 12.34 s gives 13.84, then 13.9.
        return plan.ToScript(s.Feel, header, next);
    }

    /// <summary>The levels to solve: the named scenes (from the catalogue when it lists them) or the whole catalogue in play order.</summary>
    public static List<SolveTarget> Targets(ContentLibrary content, string root, IReadOnlyList<string> scenes, out string? missing)
    {
        // When this ends up non-null, the returned list may be partial, so callers must test it
        // first.
        missing = null;
        string file = CatalogueFile(root);
        string[] lines = File.Exists(file) ? File.ReadAllLines(file) : [];
        var catalogue = File.Exists(file) ? content.LoadAsset<GlobalData>(CatalogueAsset) : null;
        var listed = new List<LevelData>();
        // Keyed by object identity, so two entries with equal contents each keep their own stage.
        var stageOf = new Dictionary<LevelData, (int Index, string Name, int Levels)>(ReferenceEqualityComparer.Instance);
        if (catalogue != null)
            for (int s = 0; s < catalogue.stages.Count; s++)
            {
                var stage = catalogue.stages[s];
                // Null entries are left out here and in the loop below, so the count matches the
                // levels listed.
                int count = stage.levels.Count(l => l != null);
                foreach (var level in stage.levels)
                    if (level != null)
                    {
                        listed.Add(level);
                        stageOf[level] = (s, stage.name ?? "", count);
                    }
            }

        var targets = new List<SolveTarget>();
        if (scenes.Count == 0)
        {
            // Catalogue scenes are not looked up here; one that cannot be opened surfaces as
            // LevelNotPlayableException when solved.
            foreach (var level in listed) targets.Add(At(level));
            if (targets.Count == 0) missing = "the content has no level catalogue to solve; name the scenes";
            return targets;
        }
        foreach (string scene in scenes)
        {
            if (!content.HasScene(scene)) { missing = $"there is no scene '{scene}'"; return targets; }
            var level = listed.FirstOrDefault(l => l.scene == scene);
            // A scene outside the catalogue gets a bare entry, so its rules are LevelData's
            // defaults, and errors point at the top of its scene file.
            targets.Add(level != null ? At(level) : new SolveTarget(new LevelData { name = scene, scene = scene }, Path.Combine(root, "scenes", scene + ".yaml"), 1, 1));
        }
        return targets;

        SolveTarget At(LevelData level)
        {
            // the entry's line: the one naming its scene
            for (int i = 0; i < lines.Length; i++)
            {
                int at = lines[i].IndexOf("scene: " + level.scene, StringComparison.Ordinal);
                if (at < 0) continue;
                int end = at + 7 + level.scene.Length;
                // Skips longer names that merely begin with this one: for "Cave", both "scene:
                // Cave2" and "scene: Cave Deep" are passed over, while "scene: Cave # note"
                // matches. The 7 above is the length of "scene: ".
                if (end < lines[i].Length && (char.IsLetterOrDigit(lines[i][end]) || lines[i][end] == ' ' && end + 1 < lines[i].Length && char.IsLetterOrDigit(lines[i][end + 1]))) continue;
                // Points at the first character after indent and list dash: "  - {scene: Cave}"
                // gives 5.
                int column = lines[i].TakeWhile(c => c is ' ' or '-').Count() + 1;
                return Of(level, i + 1, column);
            }
            return Of(level, 1, 1);
        }

        SolveTarget Of(LevelData level, int line, int column)
        {
            // The lookup throws for an unknown level, so only entries taken from listed may reach
            // this.
            var (index, name, levels) = stageOf[level];
            return new SolveTarget(level, file, line, column, index, name, levels);
        }
    }
}
