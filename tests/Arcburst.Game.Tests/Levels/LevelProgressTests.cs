/*
 * Covers the stars a win earns and how stars and unlocked levels are stored, merged and shown. The
 * rules are first tried on small catalogues built in code, through LevelProgress alone. The later
 * tests start the shipped game several times on one data folder, each start acting as a new run of
 * the program, so whatever a later one knows must have come through the store file. LevelProgress
 * reads the store of the current engine, which is why an engine is made current, or a scene
 * opened, before it is asked.
 */
using Arcburst.Game.Levels;
using Arcburst.Game.Tests.UI;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.Levels;

/// <summary>Stars against par, and the progress kept beside the saved position across runs of the game.</summary>
public sealed class LevelProgressTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Up to par gives three stars, one bomb over gives two, and anything beyond gives one, with no
    /// lower result for a win. A par of 0 counts as 1: two bombs are then one over and earn two
    /// stars, just as three bombs do with a par of 2.
    /// </summary>
    public static TheoryData<int, int, int> StarsTable => new()
    {
        // bombs used, par (0: none, the fewest is one bomb), stars
        { 1, 0, 3 }, { 2, 0, 2 }, { 3, 0, 1 }, { 5, 0, 1 },
        { 1, 2, 3 }, { 2, 2, 3 }, { 3, 2, 2 }, { 4, 2, 1 },
        { 3, 3, 3 }, { 4, 3, 2 }, { 5, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(StarsTable))]
    public void Stars_come_from_the_bombs_used_against_par(int used, int par, int stars) =>
        Assert.Equal(stars, LevelProgress.StarsFor(used, par));

    [Fact]
    public void A_win_keeps_the_best_stars_unlocks_the_next_level_once_and_never_goes_past_the_last()
    {
        var rig = new CatalogueRig(["A", "B"], ["C"]);
        rig.Engine.MakeCurrent();
        var (a, b, c) = (LevelManager.GetLevel("A")!, LevelManager.GetLevel("B")!, LevelManager.GetLevel("C")!);
        // With a par of 2, the three wins below use 3, 1 and 5 bombs and earn 2, 3 and 1 stars.
        a.par = 2;
        LevelManager.SetCurrentLevel("B", true);
        // Remembered here and compared at the end, to show that recording wins does not move the
        // player's place in the catalogue.
        var position = (LevelManager.CurrentStageIndex, LevelManager.currentLevelIndex);

        Assert.True(LevelProgress.IsUnlocked(0));
        Assert.False(LevelProgress.IsUnlocked(1));
        Assert.Equal(2, LevelProgress.RecordWin(a, 3));
        Assert.Equal(3, LevelProgress.RecordWin(a, 1));
        // RecordWin returns the stars of this win, while BestStars keeps the highest so far; a
        // poor replay returns 1 and leaves the stored 3.
        Assert.Equal(1, LevelProgress.RecordWin(a, 5));
        Assert.Equal(3, LevelProgress.BestStars(a));
        // Indexes here run through the flat list: A is 0, B is 1 and C is 2. Three wins of A still
        // open only B, because the furthest index is set from the level won and not counted up per
        // win.
        Assert.Equal(1, LevelProgress.FurthestUnlocked);
        Assert.True(LevelProgress.IsUnlocked(1));
        Assert.False(LevelProgress.IsUnlocked(2));

        LevelProgress.RecordWin(c, 1); // cleared out of order: open itself, unlocks nothing past the end
        Assert.True(LevelProgress.IsUnlocked(2));
        Assert.Equal(2, LevelProgress.FurthestUnlocked);
        // The pair is stars earned and stars possible, at three a level. Stage 1 has C alone, 3 of
        // 3; stage 0 has A with 3 and B with none, 3 of 6.
        Assert.Equal((3, 3), LevelProgress.StageStars(LevelManager.GetStage(1)!));
        Assert.Equal((3, 6), LevelProgress.StageStars(LevelManager.GetStage(0)!));
        Assert.Equal(2, LevelProgress.ClearedCount());
        // B is open, as the furthest index is beyond it, but it was never won: unlocked and
        // cleared are separate facts.
        Assert.False(LevelProgress.IsCleared(b));
        // the saved position is the catalogue's alone
        Assert.Equal(position, (LevelManager.CurrentStageIndex, LevelManager.currentLevelIndex));
    }

    /// <summary>
    /// Stars are held between 0 and 3, so 7 reads as 3 and -1 as 0. The furthest index is only kept
    /// from going below 0; 99 stays 99, and index 5 is still locked because the catalogue has just
    /// two levels.
    /// </summary>
    [Theory]
    [InlineData(7, -4, 3, 0)]
    [InlineData(-1, 99, 0, 99)]
    public void Hand_edited_values_are_held_to_their_range(int storedStars, int storedFurthest, int stars, int furthest)
    {
        var rig = new CatalogueRig(["A", "B"]);
        rig.Store.SetInt("stars.A", storedStars);
        rig.Store.SetInt(LevelProgress.UnlockedKey, storedFurthest);
        rig.Engine.MakeCurrent();
        Assert.Equal(stars, LevelProgress.BestStars(LevelManager.GetLevel("A")!));
        Assert.Equal(furthest, LevelProgress.FurthestUnlocked);
        Assert.False(LevelProgress.IsUnlocked(5));
    }

    private static List<(string number, bool unlocked, int stars)> TilesOf(ShippedGame game)
    {
        // Reads what the page's tiles hold, in tile order, so the tests compare what the player is
        // shown and not the store's values again.
        var select = game.Ui.pageLevels!.GetComponent<UILevelSelect>()!;
        return select.Tiles.Select(t => (t.number!.text, t.unlocked, t.earned)).ToList();
    }

    [Fact]
    public void Three_levels_cleared_then_a_new_run_of_the_game_shows_them_with_their_stars_and_the_next_unlocked()
    {
        foreach (string scene in new[] { "SC Level 1", "SC Level 2", "SC Level 3" })
        {
            // Each level gets a new game on the same folder, so the progress has to pass through
            // the file between them. The script plays the level within the 15 s.
            var play = new ShippedGame(data.Path, ShippedGame.LevelScript(scene)).Open(scene);
            play.Run(15);
            // Asked before the next game is made, while this one is still current and its store is
            // the one being read.
            Assert.True(LevelProgress.IsCleared(LevelManager.AllLevels.Single(l => l.scene == scene)), scene);
        }
        // quit to the menu: the start scene resets the position and nothing else
        var quit = new ShippedGame(data.Path).Open("SC Start");
        quit.Run(0.5);
        Assert.Equal((0, 0), (LevelManager.CurrentStageIndex, LevelManager.currentLevelIndex));

        var again = new ShippedGame(data.Path).Open("SC Start");
        again.Run(0.5);
        again.Press(Key.L);
        Assert.True(ShippedGame.Shown(again.Ui.pageLevels));
        var select = again.Ui.pageLevels!.GetComponent<UILevelSelect>()!;
        // it opens at the furthest level unlocked: Level 4, first of the second stage
        Assert.Equal((1, 0), (select.Stage, select.Chosen));
        // Clearing Level 3, index 2 in the flat list, opens index 3, which is Level 4. The other
        // two levels of that stage are listed but closed.
        Assert.Equal([("4", true, 0), ("5", false, 0), ("6", false, 0)], TilesOf(again));
        again.Press(Key.Left);
        // Moving left from the first level of a stage goes to the last level of the stage before,
        // from (1, 0) to (0, 2), and the tiles change to that stage.
        Assert.Equal((0, 2), (select.Stage, select.Chosen));
        var first = TilesOf(again);
        Assert.All(first, t => Assert.True(t.unlocked && t.stars > 0));
        Assert.Equal(first.Select(t => t.stars), LevelManager.GetStage(0)!.levels.Select(LevelProgress.BestStars));
        // Nine is the stage's three levels at three stars each.
        Assert.Equal($"★ {first.Sum(t => t.stars)} / 9", select.stageStars!.text);
    }

    [Fact]
    public void A_store_of_the_older_format_loads_with_nothing_cleared_and_a_damaged_one_still_recovers()
    {
        string file = Path.Combine(data.Path, KeyValueStore.FileName);
        // The file has a position but no stars and no unlocked index. The position (1, 2) is the
        // third level of the second stage, Level 6, and it must not be taken as proof that the
        // levels before it were cleared.
        File.WriteAllText(file, """{ "currentStageId": 1, "currentLevelId": 2, "language": 0 }""");
        var old = new ShippedGame(data.Path);
        old.Engine.MakeCurrent();
        Assert.Equal("Level 6", LevelManager.currentLevel!.name);
        Assert.Equal(0, LevelProgress.ClearedCount());
        Assert.True(LevelProgress.IsUnlocked(0));
        Assert.False(LevelProgress.IsUnlocked(1));

        // The text breaks off in the middle, so it is not valid JSON. The stars before the break
        // are not rescued: the game starts with nothing cleared, the file is kept as a .bak copy,
        // and one warning names it.
        File.WriteAllText(file, """{ "stars.Level 1": 3, "unlockedLevel": """);
        // Capturing starts before the game is built, so that a warning given while the store is
        // being opened is not missed.
        using var log = new LogLines();
        var damaged = new ShippedGame(data.Path);
        damaged.Engine.MakeCurrent();
        Assert.Equal(0, LevelProgress.ClearedCount());
        Assert.True(File.Exists(file + ".bak"));
        Assert.Single(log.At(LogLevel.Warning), w => w.Contains(KeyValueStore.FileName, StringComparison.Ordinal));
    }
}
