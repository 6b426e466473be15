using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.UI;

/// <summary>tests/menus-loop.txt played as a player would: menu, level select, Level 3, pause, resume, win, stars, level select.</summary>
public sealed class MenusLoopTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_scripted_loop_wins_level_3_through_a_pause_and_the_level_select_shows_its_stars()
    {
        // Levels 1 and 2 cleared by their own winning scripts, so Level 3 is the furthest unlocked
        foreach (string scene in new[] { "SC Level 1", "SC Level 2" })
            new ShippedGame(data.Path, ShippedGame.LevelScript(scene)).Open(scene).Run(7.4);

        using var log = new LogLines();
        var game = new ShippedGame(data.Path, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "menus-loop.txt"))).Open("SC Start");
        game.Run(15);
        Assert.Equal("SC Level 3", game.Engine.Scenes.ActiveSceneName);
        // the pause held the level: its first throw came after it, at the script's time
        var info = log.At(LogLevel.Info);
        int paused = info.IndexOf("paused"), resumed = info.IndexOf("resumed");
        Assert.True(paused >= 0 && resumed > paused, "paused, then resumed");
        Assert.True(info.FindIndex(l => l.StartsWith("bomb thrown 1/", StringComparison.Ordinal)) > resumed);

        game.Run(5.5);
        var success = game.Ui.pageSucceeded!;
        Assert.True(ShippedGame.Shown(success));
        var details = success.GetComponentInChildren<UIResultDetails>()!;
        Assert.Equal(game.Ui.LastStars, details.ShownStars);
        var level3 = LevelManager.AllLevels[2];
        Assert.Equal(LevelProgress.StarsFor(2, level3.par), LevelProgress.BestStars(level3));

        game.Run(2);
        Assert.True(ShippedGame.Shown(game.Ui.pageLevels));
        Assert.False(ShippedGame.Shown(success));
        var select = game.Ui.pageLevels!.GetComponent<UILevelSelect>()!;
        Assert.Equal((0, 2), (select.Stage, select.Chosen));
        Assert.Equal(LevelManager.GetStage(0)!.levels.Select(LevelProgress.BestStars), select.Tiles.Select(t => t.earned));
        Assert.All(select.Tiles, t => Assert.True(t.earned > 0));
        Assert.Equal(3, LevelProgress.FurthestUnlocked);
        Assert.Empty(log.At(LogLevel.Error));
    }
}
