/*
 * Runs the level solver over small generated levels and checks its answers three ways: directly
 * through LevelSolver, through the editor's solver, and through the command line's content check.
 * Levels are written into the SolveFixture first, because the content library and the launcher
 * read that folder afterwards. Solve returns the solution object, Check returns the exit code and
 * output lines of a content check, and Replay plays a script in the headless host and returns its
 * info log. The stage share cases need no files: they feed hand-made targets and solutions to
 * StageShares.
 */
using System.Globalization;
using System.Text.Json;
using Arcburst.Game.Levels;
using Arcburst.Game.Solving;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Solving;

/// <summary>
/// The solver on small fixture levels: a win found and its script replaying to success in the headless host,
/// an enclosed enemy reported unsolvable, the design rules failing the content check with their place, and the
/// same answers on one thread and on many.
/// </summary>
public sealed class LevelSolverTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so a case starts with its own copy of the content
    /// and no levels listed yet. The first Level call replaces the copied catalogue.
    /// </summary>
    private readonly SolveFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    // a coarse search keeps the cases quick; the shipped catalogue runs the full one in CI
    private static SolveSettings Small(int threads = 4) => new()
    {
        Threads = threads,
        Columns = 9,
        Rows = 7,
        NextColumns = 7,
        NextRows = 5,
        Beam = 3,
        Refine = 3,
        SecondsPerLevel = 120,
    };

    /// <summary>
    /// Takes the level name from the scene name by dropping the three characters of "SC ", as the
    /// fixture does when it writes the catalogue. Call it after the fixture's levels are written,
    /// since it opens the content folder afresh.
    /// </summary>
    private LevelSolution Solve(string scene, SolveSettings settings)
    {
        var content = Platform.Content.ContentLibrary.Open(fixture.Root, ContentFixture.Registry());
        return new LevelSolver(content, settings).Solve(scene[3..], scene);
    }

    [Fact]
    public void An_enemy_in_the_open_is_won_with_one_bomb_and_the_written_script_wins_in_the_headless_host()
    {
        // Two bombs are allowed although one is enough, so a FewestBombs of 1 shows the smallest
        // number that wins and not the level's allowance.
        fixture.Level("SC Open", bombs: 2, enemies: [(3.5f, 6f)]);
        var settings = Small();
        var solution = Solve("SC Open", settings);

        Assert.True(solution.Solved);
        Assert.Equal(1, solution.FewestBombs);
        Assert.False(solution.TapWins);
        Assert.InRange(solution.WinShare, 0.01, 0.5);
        Assert.True(solution.WinRegions >= 1);
        // With 9 columns and 7 rows the bound is 64 throws: the full first grid and one more.
        Assert.True(solution.Throws >= settings.Columns * settings.Rows + 1);

        string script = Path.Combine(fixture.Scripts, "open.txt");
        Directory.CreateDirectory(fixture.Scripts);
        File.WriteAllText(script, SolveCommand.Script(solution, settings));
        // The replay runs 0.2 seconds past the moment the solver saw the result, which leaves the
        // host time to log the success.
        var lines = Replay("SC Open", script, solution.ResultAt + 0.2);
        Assert.Contains("level succeeded", lines);
        Assert.Equal(1, lines.Count(l => l.StartsWith("bomb thrown", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("SC Level 3", 420)]
    [InlineData("SC Level 5", 300)]
    public void A_plan_plays_in_the_solver_as_its_script_plays_in_the_headless_host(string scene, int frames)
    {
        // the shipped script, played by the solver's simulator and by the host: the same state, frame for frame
        string script = File.ReadAllText(Path.Combine(LevelRun.LevelsFolder, scene + ".txt"));
        var content = Platform.Content.ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        // The simulator gets the script's text and the host gets its path, but both must play the
        // same number of frames for the digests to be comparable.
        string solver = new ThrowSimulator(content, scene, 0, 540, 960).DigestAfter(script, frames);

        var output = new StringWriter();
        var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = output, Error = TextWriter.Null };
        string file = Path.Combine(LevelRun.LevelsFolder, scene + ".txt");
        Assert.Equal(0, launcher.Run(["--headless", "--level", scene, "--input", file, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", fixture.Data, "--digest", "--log-level", "error"]));
        // The whole output is compared, so any other line printed there would fail the case too.
        // That is why the run asks for errors only in its log.
        Assert.Equal("state digest: " + solver, output.ToString().Trim());
    }

    [Fact]
    public void An_enemy_sealed_in_a_vault_is_reported_unsolvable()
    {
        // The enemy stands on the pedestal, which is 3 high and centred at 1.5, so its top is at
        // VaultFloor. The walls reach 6.5, where the roof begins, so no side is open.
        fixture.Level("SC Boxed", bombs: 1, enemies: [(0f, 5f)], props: SolveFixture.Vault(0, 5), enemyHeight: SolveFixture.VaultFloor);
        var solution = Solve("SC Boxed", Small());

        Assert.False(solution.Solved);
        // Without this, a search that merely ran out of its 120 seconds would look the same as one
        // that found no win.
        Assert.False(solution.TimedOut);
        Assert.Equal(0, solution.FewestBombs);
        Assert.Equal(0, solution.WinShare);
        Assert.Null(solution.Plan);
    }

    [Fact]
    public void A_scene_given_as_it_stands_is_solved_instead_of_its_file_and_a_cancel_stops_the_search()
    {
        // the file under that name seals its enemy away; the edited scene stands it in the open
        fixture.Level("SC Edited", bombs: 1, enemies: [(0f, 5f)], props: SolveFixture.Vault(0, 5), enemyHeight: SolveFixture.VaultFloor);
        fixture.Level("SC Open", bombs: 1, enemies: [(3.5f, 6f)]);
        var content = Platform.Content.ContentLibrary.Open(fixture.Root, ContentFixture.Registry());
        // The edited scene carries the sealed level's name but the open level's objects. If the
        // solver went back to the file by name, it would find no win and the next asserts would
        // fail.
        var edited = new SceneDefinition("SC Edited", content.LoadScene("SC Open")!.Roots);

        var solution = new LevelSolver(content, Small()).Solve("Edited", edited);
        Assert.True(solution.Solved);
        Assert.Equal(1, solution.FewestBombs);
        // The counter-check: the same name solved from its file stays unsolved, so the win above
        // came from the scene object.
        Assert.False(new LevelSolver(content, Small()).Solve("Edited", "SC Edited").Solved);

        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        // The token is cancelled before Solve starts, so the outcome does not depend on timing.
        // ThrowsAny also accepts exceptions derived from OperationCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => new LevelSolver(content, Small()) { Cancel = cancel.Token }.Solve("Edited", edited));
    }

    [Fact]
    public void Edit_modes_solver_is_found_and_judges_the_edited_scene_with_its_best_throw_to_draw()
    {
        fixture.Level("SC Open", bombs: 1, enemies: [(3.5f, 6f)]);
        var content = Platform.Content.ContentLibrary.Open(fixture.Root, ContentFixture.Registry());
        var edited = new SceneDefinition("SC Open", content.LoadScene("SC Open")!.Roots);
        // Edit mode gets its solver by searching assemblies, so this checks that the search over
        // the game's assembly ends at EditorSolver.
        Assert.IsType<EditorSolver>(Platform.Editing.LevelSolvers.Find([typeof(GameInfo).Assembly]));

        var verdict = new EditorSolver(Small()).Solve(content, edited, CancellationToken.None);
        Assert.True(verdict.Solvable);
        Assert.Equal(1, verdict.FewestBombs);
        Assert.False(verdict.TapWins);
        var best = Assert.IsType<Platform.Editing.BestThrow>(verdict.Best);
        // the arc drawn from it is the aim the launcher held: as fast as the throw, turned towards the enemy (right of it)
        Assert.Equal(best.Speed, best.Velocity.Length(), 2);
        Assert.True(best.Velocity.X > 0 && best.Velocity.Z > 0, $"velocity {best.Velocity}");
    }

    [Fact]
    public void One_thread_and_many_give_the_same_answers_and_the_same_script()
    {
        // two enemies too far apart for one blast: the beam search over two throws
        fixture.Level("SC Pair", bombs: 2, enemies: [(-4.5f, 6f), (4.5f, 6f)]);
        var one = Solve("SC Pair", Small(threads: 1));
        var many = Solve("SC Pair", Small(threads: 8));

        Assert.True(one.Solved);
        Assert.Equal(2, one.FewestBombs);
        // Comparing tuples checks the five results together. Throws is among them, so the amount
        // of work must not depend on the thread count either.
        Assert.Equal((one.FewestBombs, one.WinShare, one.TapWins, one.WinRegions, one.Throws),
            (many.FewestBombs, many.WinShare, many.TapWins, many.WinRegions, many.Throws));
        // Both scripts are written with the same settings, four threads each, so a difference can
        // only come from the two solutions.
        Assert.Equal(SolveCommand.Script(one, Small()), SolveCommand.Script(many, Small()));
    }

    /// <summary>
    /// Each row holds the scene, its bombs, its enemies, the catalogue fields and a part of the
    /// expected message. The word "box" in the rules column is no catalogue field: the test reads
    /// it as a request for the vault.
    /// </summary>
    public static TheoryData<string, int, (float, float)[], string, string> BrokenRules => new()
    {
        // the tap lands on the enemy, and the level does not allow it
        { "SC Tapped", 1, [(0f, SolveFixture.TapReachZ)], "", "won by the untouched tap" },
        // one bomb wins, but the designer meant two
        { "SC Par", 2, [(3.5f, 6f)], "par: 2", "won with 1 bomb, below its par of 2" },
        { "SC Easy", 1, [(3.5f, 6f)], "maxWinShare: 0.01", "too easy" },
        { "SC Shut", 1, [(0f, 5f)], "box", "not winnable within its 1 bombs" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_level_that_breaks_its_rule_fails_the_content_check_at_its_catalogue_entry(string scene, int bombs, (float, float)[] enemies, string rules, string expected)
    {
        bool boxed = rules == "box";
        // A level that keeps its rules goes first, so the broken one becomes the second entry. The
        // check must then name that entry and stay silent about this one.
        fixture.Level("SC Fine", 1, [(3.5f, 6f)]);
        // For the boxed case the vault replaces the props, the rules are emptied so that "box"
        // never reaches the YAML, and the enemy is raised onto the pedestal.
        fixture.Level(scene, bombs, enemies, boxed ? SolveFixture.Vault(0, 5) : "", boxed ? "" : rules, boxed ? SolveFixture.VaultFloor : 0);

        var (code, output) = Check();

        Assert.Equal(GameLauncher.ExitBadInput, code);
        var broken = output.Where(l => l.Contains(": level '", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(broken);
        // the second entry of the catalogue, on line 5 of the file
        Assert.StartsWith(Path.Combine(fixture.Root, "data", "GlobalData.yaml") + ":5:9: level '" + scene[3..] + "'", line);
        Assert.Contains(expected, line);
        Assert.Contains("1 level rule broken", output);
    }

    [Fact]
    public void A_level_within_its_rules_passes_the_content_check_with_the_table_the_report_and_a_winning_script()
    {
        // The same enemy position fails in the broken rules above; only tapWins: true makes the
        // untouched tap acceptable here.
        fixture.Level("SC Tapped", 1, [(0f, SolveFixture.TapReachZ)], rules: "tapWins: true");
        string report = Path.Combine(fixture.Scripts, "report.json");
        var (code, output) = Check("--solve-report", report, "--write-scripts", fixture.Scripts);

        Assert.Equal(GameLauncher.ExitOk, code);
        Assert.Contains(output, l => l.StartsWith("Tapped", StringComparison.Ordinal) && l.Contains(" yes ", StringComparison.Ordinal));
        Assert.Contains("levels OK: 1 solved within their rules", output);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var level = Assert.Single(json.RootElement.GetProperty("levels").EnumerateArray());
        Assert.Equal("SC Tapped", level.GetProperty("scene").GetString());
        Assert.True(level.GetProperty("solved").GetBoolean());
        Assert.True(level.GetProperty("tapWins").GetBoolean());
        Assert.Equal(1, level.GetProperty("fewestBombs").GetInt32());
        Assert.True(level.GetProperty("winShare").GetDouble() > 0);
        // The solution array has one element for the one bomb thrown.
        Assert.Equal(1, level.GetProperty("solution").GetArrayLength());

        string script = Path.Combine(fixture.Scripts, "SC Tapped.txt");
        Assert.Contains("# yaw ", File.ReadAllText(script));
        // The length of the replay comes from the script itself: its last event plus one second,
        // so that event and what it sets off are still played.
        var lines = Replay("SC Tapped", script, InputScript.Load(script).Events.Max(e => e.Time) + 1);
        Assert.Contains("level succeeded", lines);
        // the script's Return presses the success page's next button; the fixture's one level is also its
        // last, so next shows the ending page
        Assert.Contains(lines, l => l.StartsWith("catalogue done", StringComparison.Ordinal));
    }

    [Theory]
    // an enemy beside the launcher is hit by a fifth of the throws, one far off by a twentieth
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_winShareFalls_a_stage_easier_than_the_one_before_fails_the_check_at_the_rule(bool easyFirst, bool broken)
    {
        (float, float) near = (3f, -0.4f), far = (3.5f, 6f);
        // InStages must come last, because each Level call rewrites the catalogue as one unnamed
        // stage without winShareFalls.
        fixture.Level("SC One", 1, [easyFirst ? near : far]).Level("SC Two", 1, [easyFirst ? far : near]).InStages(true, 1, 1);
        string report = Path.Combine(fixture.Scripts, "report.json");

        var (code, output) = Check("--solve-report", report);

        Assert.Contains(output, l => l.StartsWith("win share by stage", StringComparison.Ordinal));
        var stages = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("stages").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("meanWinShare").GetDouble())).ToList();
        Assert.Equal(["Stage A", "Stage B"], stages.Select(x => x.Item1));
        // Each stage has one level, so its mean is that level's share. This confirms that the near
        // enemy really is the easier one before the verdict is judged.
        Assert.Equal(easyFirst, stages[0].Item2 > stages[1].Item2);
        if (!broken)
        {
            Assert.Equal(GameLauncher.ExitOk, code);
            Assert.Contains("levels OK: 2 solved within their rules", output);
            return;
        }
        Assert.Equal(GameLauncher.ExitBadInput, code);
        var line = Assert.Single(output, l => l.Contains("is not harder than", StringComparison.Ordinal));
        Assert.StartsWith(Path.Combine(fixture.Root, "data", "GlobalData.yaml") + ":2:1: stage 2 (Stage B) is not harder than stage 1 (Stage A)", line);
    }

    /// <summary>
    /// Builds a target with just the catalogue facts needed for grouping: the stage's index, or -1
    /// for none, and how many levels that stage has in full. The second number lets a partly solved
    /// stage be recognised.
    /// </summary>
    private static SolveTarget Target(string level, int stage, int stageLevels) =>
        new(new LevelData { name = level, scene = "SC " + level }, "GlobalData.yaml", 1, 1, stage, "S" + stage, stageLevels);

    private static LevelSolution Solution(string level, double share) => new() { Name = level, Scene = "SC " + level, WinShare = share };

    /// <summary>
    /// In the first row the means are (0.2 + 0) / 2 = 0.1 and (0.05 + 0.01) / 2 = 0.03, which fall,
    /// so nothing follows the bar. In the row with an incomplete stage, the second stage has one of
    /// its two levels and is dropped. The third is then not held against the first, although 0.05
    /// is above 0.01.
    /// </summary>
    public static TheoryData<string, double[], int[], int[], string> StageCases => new()
    {
        // shares of the levels in run order, their stages, each stage's size; the stages compared and what breaks
        { "falling", [0.2, 0.0, 0.05, 0.01], [0, 0, 1, 1], [2, 2], "0.1000 0.0300 |" },
        { "a level that needs two bombs counts 0", [0.06, 0.0, 0.0, 0.02], [0, 0, 1, 2], [2, 1, 1], "0.0300 0.0000 0.0200 | 3" },
        { "equal is not harder", [0.02, 0.02], [0, 1], [1, 1], "0.0200 0.0200 | 2" },
        { "a stage not solved whole is left out", [0.01, 0.2, 0.05], [0, 1, 2], [1, 2, 1], "0.0100 0.0500 |" },
        { "scenes outside the catalogue have no stage", [0.3, 0.1], [-1, 0], [1], "0.1000 |" },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void Stage_shares_are_the_mean_over_whole_stages_and_each_must_fall_below_the_stage_before(string why, double[] shares, int[] stages, int[] sizes, string expected)
    {
        // A level outside the catalogue has stage -1, which cannot index the sizes, so it gets a
        // size of 0.
        var targets = shares.Select((_, i) => Target("L" + i, stages[i], stages[i] < 0 ? 0 : sizes[stages[i]])).ToList();
        var solutions = shares.Select((share, i) => Solution("L" + i, share)).ToList();

        var means = StageShares.Of(targets, solutions);
        var errors = StageShares.Check(means, "GlobalData.yaml", 2, 1);

        // Packs the result into one string: the means, a bar, then the number of each stage that
        // breaks the rule. The number is the second word of the message, so "stage 3 ..." gives 3,
        // counted from one while the indices start at zero.
        string got = string.Join(' ', means.Select(m => m.MeanWinShare.ToString("0.0000", CultureInfo.InvariantCulture)))
            + " |" + string.Concat(errors.Select(e => " " + e.Message.Split(' ')[1]));
        // Assert.True is used instead of Assert.Equal so that the failure message can carry the
        // row's reason.
        Assert.True(expected == got, $"{why}: expected '{expected}', got '{got}'");
    }

    [Theory]
    [InlineData("SC Start", "arcburst: --solve: scene 'SC Start' has no bomb launcher to throw with")]
    [InlineData("SC Missing", "arcburst: --solve: there is no scene 'SC Missing'")]
    public void A_scene_that_is_no_level_is_refused_in_one_line(string scene, string expected)
    {
        var error = new StringWriter();
        var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = TextWriter.Null, Error = error };
        Assert.Equal(GameLauncher.ExitBadInput, launcher.Run(["--solve", scene]));
        // The trimmed error output must equal the message exactly, so a stack trace or a second
        // line would fail the case.
        Assert.Equal(expected, error.ToString().Trim());
    }

    /// <summary>
    /// Runs the content check with solving on over the fixture's folder and returns its exit code
    /// and output. Error output is discarded, so a caller can only assert on what goes to Out.
    /// Carriage returns are trimmed to let whole lines match on any platform.
    /// </summary>
    private (int Code, List<string> Output) Check(params string[] extra)
    {
        var output = new StringWriter();
        var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = output, Error = TextWriter.Null };
        int code = launcher.Run(["--check-content", fixture.Root, "--solve", "--solve-threads", "4", .. extra]);
        return (code, output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList());
    }

    /// <summary>
    /// Plays a script against a fixture level in the headless host and returns the info lines for
    /// the caller to search. The log capture opens before the launcher runs, and a bad exit code or
    /// any logged error fails the calling test here.
    /// </summary>
    private List<string> Replay(string scene, string script, double seconds)
    {
        using var log = new LogCapture();
        var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = TextWriter.Null, Error = TextWriter.Null };
        int code = launcher.Run(["--headless", "--content", fixture.Root, "--level", scene, "--input", script,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", fixture.Data]);
        Assert.Equal(0, code);
        Assert.Empty(log.At(LogLevel.Error));
        return log.At(LogLevel.Info).ToList();
    }
}
