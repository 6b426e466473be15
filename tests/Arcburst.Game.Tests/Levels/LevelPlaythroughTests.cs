/*
 * Plays the shipped levels headless from scripted input and checks both sides of their design: the
 * stored script wins, while an untouched tap or an obvious wrong throw does not. The winning
 * scripts go through GameLauncher as a full run of the program, and the result is read from its
 * exit code, its log and the store it leaves on disk. The losing throws use LevelRun, which gives
 * access to the live level. The Shipped table feeds the playthrough, supplies the scenes for the
 * tap test, and is itself compared with the catalogue, so a new level needs a row there and a
 * script.
 */
using Arcburst.Game.Actors;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// Each shipped level replayed headless from its input script under levels/, as the command line runs it:
/// the script wins the level within its budget and presses the success page's next button, which goes on
/// from the level that was opened, whatever the saved position said before.
/// </summary>
public sealed class LevelPlaythroughTests : IDisposable
{
    /// <summary>
    /// The key names are written out here because the test fills and reads the store directly,
    /// outside the game.
    /// </summary>
    private const string StageKey = "currentStageId";
    private const string LevelKey = "currentLevelId";
    /// <summary>
    /// The test framework makes a new instance of the class for each row, so every playthrough has
    /// its own folder and its own captured log, and no saved position leaks from one level into the
    /// next.
    /// </summary>
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    /// <summary>Scene, its place in the catalogue, and the place after its next button.</summary>
    public static TheoryData<string, int, int, int, int> Shipped => new()
    {
        { "SC Level 1", 0, 0, 0, 1 },
        { "SC Level 2", 0, 1, 0, 2 },
        { "SC Level 3", 0, 2, 1, 0 },
        { "SC Level 4", 1, 0, 1, 1 },
        { "SC Level 5", 1, 1, 1, 2 },
        { "SC Level 6", 1, 2, 2, 0 },
        { "SC Level 7", 2, 0, 2, 1 },
        { "SC Level 8", 2, 1, 2, 2 },
        { "SC Level 9", 2, 2, 2, 3 },
        { "SC Level 10", 2, 3, 2, 4 },
        { "SC Level 11", 2, 4, 2, 5 },
        { "SC Level 12", 2, 5, 3, 0 },
        { "SC Level 13", 3, 0, 3, 1 },
        { "SC Level 14", 3, 1, 3, 2 },
        { "SC Level 15", 3, 2, 3, 3 },
        { "SC Level 16", 3, 3, 3, 4 },
        { "SC Level 17", 3, 4, 3, 5 },
        { "SC Level 18", 3, 5, 4, 0 },
        { "SC Level 19", 4, 0, 4, 1 },
        { "SC Level 20", 4, 1, 4, 2 },
        { "SC Level 21", 4, 2, 4, 3 },
        { "SC Level 22", 4, 3, 4, 4 },
        { "SC Level 23", 4, 4, 4, 5 },
        { "SC Level 24", 4, 5, 5, 0 },
        { "SC Level 25", 5, 0, 5, 1 },
        { "SC Level 26", 5, 1, 5, 2 },
        { "SC Level 27", 5, 2, 5, 3 },
        { "SC Level 28", 5, 3, 5, 4 },
        { "SC Level 29", 5, 4, 5, 5 },
        { "SC Level 30", 5, 5, 0, 0 }, // the last level: the ending page, then play starts over
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void The_levels_script_wins_it_and_the_next_button_opens_the_level_after_it(string scene, int stage, int level, int nextStage, int nextLevel)
    {
        string data = temp.File("data");
        // saved at another level (the one after): opening the scene puts the position at its own place
        var store = KeyValueStore.Open(data);
        // Take SC Level 6 at (1, 2), with (2, 0) saved beforehand. If opening the scene left the
        // saved position alone, the next button would count on from (2, 0) to (2, 1); only a
        // position first moved to (1, 2) ends at (2, 0).
        store.SetInt(StageKey, nextStage);
        store.SetInt(LevelKey, nextLevel);
        // Guards the table: with equal pairs the saved position would already be the scene's own,
        // and the run could not show that opening the scene moves it.
        Assert.NotEqual((stage, level), (nextStage, nextLevel));
        // Finds the scene expected after the next button by looking up its place in the same
        // table. Single throws if no row or more than one has that place. For the last level the
        // place is (0, 0), so the lookup succeeds there too, though the scene is not expected to
        // load.
        string nextScene = Shipped.Select(row => ((string)row[0], (int)row[1], (int)row[2])).Single(r => (r.Item2, r.Item3) == (nextStage, nextLevel)).Item1;
        string script = Path.Combine(LevelRun.LevelsFolder, scene + ".txt");
        // The run lasts 1.5 s beyond the script's last event, so that what this event sets off,
        // such as the next scene's load, still falls within it.
        double seconds = InputScript.Load(script).Events.Max(e => e.Time) + 1.5;

        var launcher = new GameLauncher([typeof(Arcburst.Game.GameInfo).Assembly], null) { Out = TextWriter.Null, Error = TextWriter.Null };
        // The invariant culture keeps a point in the number, as in 12.5, on a machine whose own
        // culture would write a comma.
        int code = launcher.Run(["--headless", "--level", scene, "--input", script, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--log-level", "info"]);

        Assert.Equal(0, code);
        var info = log.At(LogLevel.Info).ToList();
        Assert.Contains("level succeeded", info);
        Assert.DoesNotContain("level failed", info);
        Assert.DoesNotContain("hostage died", info);
        // Opened afresh from the folder, so the values compared are those the run saved to disk
        // and not those in the earlier store object.
        var reopened = KeyValueStore.Open(data);
        // after the last level "next" shows the ending page, whose own button starts play over
        bool last = (nextStage, nextLevel) == (0, 0);
        // For the last level the position is still its own, (5, 5): the script stops at the ending
        // page, and the move to (0, 0) belongs to a button it does not press.
        Assert.Equal(last ? (stage, level) : (nextStage, nextLevel), (reopened.GetInt(StageKey), reopened.GetInt(LevelKey)));
        // The whole sequence is compared, so a scene loaded twice, or one loaded in between, fails
        // as well.
        Assert.Equal(last ? ["scene loaded: " + scene] : ["scene loaded: " + scene, "scene loaded: " + nextScene],
            info.Where(l => l.StartsWith("scene loaded: ", StringComparison.Ordinal)));
        Assert.Equal(last, info.Any(l => l.StartsWith("catalogue done", StringComparison.Ordinal)));
        Assert.Empty(log.At(LogLevel.Error));
    }

    [Fact]
    public void Every_level_of_the_catalogue_has_a_winning_script_and_the_catalogue_holds_at_least_thirty_in_five_stages()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        var catalogue = content.LoadAsset<GlobalData>("GlobalData")!;
        var places = new List<(string, int, int)>();
        for (int s = 0; s < catalogue.stages.Count; s++)
            for (int l = 0; l < catalogue.stages[s].levels.Count; l++) places.Add((catalogue.stages[s].levels[l].scene, s, l));

        Assert.True(catalogue.stages.Count >= 5);
        Assert.True(places.Count >= 30);
        // Compares scene, stage, level and order at once, which ties the table to the catalogue: a
        // level added, removed or moved there fails here until its row follows. As the rows run
        // from stage 0 to stage 5, the match is stricter than the two minimums above.
        Assert.Equal(places, Shipped.Select(row => ((string)row[0], (int)row[1], (int)row[2])));
        foreach (var (scene, _, _) in places)
        {
            Assert.Contains("SC Level ", scene);
            Assert.True(File.Exists(Path.Combine(LevelRun.LevelsFolder, scene + ".txt")), $"no script for {scene}");
        }
    }

    /// <summary>The levels from the third stage on, none of which the untouched tap may win.</summary>
    public static TheoryData<string> NoTapWins => new(Shipped.Select(row => (string)row[0]).Skip(6));

    /// <summary>
    /// The scenes come from skipping six rows, the three levels of each of the first two stages, so
    /// the first one tried is SC Level 7. This depends on the table's order and on those stages
    /// keeping their size.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoTapWins))]
    public void A_press_and_release_without_moving_does_not_win(string scene)
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        var entry = content.LoadAsset<GlobalData>("GlobalData")!.stages.SelectMany(s => s.levels).Single(l => l.scene == scene);
        // The catalogue's own flag has to agree with what the run below shows.
        Assert.False(entry.tapWins);
        using var run = new LevelRun(scene, "1.0 down 0.5 0.75\n1.5 up 0.5 0.75\n", content: content);
        // The release comes at 1.5 s and the check for a spent budget 4 s after a throw, at about
        // 5.5 s, so seven seconds cover the flight, the blast and that check.
        run.Run(7);

        // Makes sure the tap did throw a bomb; without this, a press that was ignored would also
        // count as not winning.
        Assert.Equal(1, run.Count("bomb thrown 1/" + run.Level.maxNumberOfBombs));
        Assert.Equal(0, run.Count("level succeeded"));
    }

    /// <summary>A throw that the level's lesson says must not do the job, and what it does instead.</summary>
    public static TheoryData<string, string, string> Lessons => new()
    {
        // scene, the drag's end (from a press at 0.5 0.75), what it shows
        { "SC Level 2", "0.5 0.8612", "in front of the wall: nobody behind it dies" },
        { "SC Level 3", "0.5 0.7079", "onto the hostage: the level is lost" },
        { "SC Level 4", "0.5 0.8168", "at the enemies first: the crates take the blast" },
        { "SC Level 6", "0.5 0.8800", "on the ground before the bunker: nobody dies" },
        { "SC Level 6", "0.5 0.3400", "on the ground behind the yard: nobody dies" },
        { "SC Level 8", "0.5 0.5420", "behind the gap in the wall: the hostage in front dies" },
        { "SC Level 9", "0.5 0.7723", "on the ground before the sandbags: nobody dies" },
        { "SC Level 12", "0.5 0.5625", "just inside the yard's opening: the hostage outside dies" },
        { "SC Level 17", "0.5230 0.4569", "onto the crate between the barrels: the chain reaches the hostage" },
        { "SC Level 19", "0.5 0.7209", "on the ground before the platform: nobody dies" },
        { "SC Level 20", "0.5 0.4883", "on the ground between the towers: nobody dies" },
        { "SC Level 22", "0.5 0.4883", "onto the bridge: the hostage below dies" },
        { "SC Level 23", "0.4344 0.5395", "onto the deck: the hostage up there dies" },
    };

    /// <summary>
    /// The wording of the third column steers the checks. A text with "hostage" expects a lost
    /// level, one with "crates" expects the crates gone, and any other only that no enemy died.
    /// Rewording a row can therefore change what is tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lessons))]
    public void The_obvious_wrong_throw_does_not_win(string scene, string dragEnd, string what)
    {
        // The drag's end goes into the script as text, used for both the move and the release, so
        // the bomb leaves from exactly the point in the table.
        using var run = new LevelRun(scene, $"1.0 down 0.5 0.75\n1.6 move {dragEnd}\n2.0 up {dragEnd}\n");
        int enemies = run.Level.CurrentNumberOfLivingEnemies;
        // The crates are gathered before the throw, because the test needs references to those
        // present at the start to ask afterwards whether they are gone.
        var crates = new List<Breakable>();
        run.Engine.FindAll(crates);
        run.Run(6);

        Assert.Equal(1, run.Count("bomb thrown 1/" + run.Level.maxNumberOfBombs));
        Assert.Equal(0, run.Count("level succeeded"));
        if (what.Contains("hostage"))
        {
            // Exactly one hostage dies and the loss is logged once. The method returns here since
            // enemies may die in such a throw, as in the chain of SC Level 17, so their number
            // says nothing.
            Assert.Equal(1, run.Level.CurrentNumberOfDeadsHostage);
            Assert.Equal(1, run.Count("level failed"));
            return;
        }
        Assert.Equal(enemies, run.Level.CurrentNumberOfLivingEnemies);
        if (what.Contains("crates")) Assert.All(crates, c => Assert.False(c.IsAlive));
    }
}
