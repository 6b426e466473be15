/*
 * Checks the texts and timing of what appears over a level: failure reason, ending page, title and
 * hint. Tests bring a level to the state they need, through scripted input, by setting the fired
 * count or by ending it directly, then run frames and read the page components. Where level data
 * is read or changed, the engine is made current first and the scene is opened afterwards, so the
 * overlay is built from the changed title or hint.
 */
using Arcburst.Game.Core;
using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Input;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

/// <summary>What the level's pages say: the failure's reason after a moment, the ending page, the title and the first hint.</summary>
public sealed class ResultPagesTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(true, "failed.hostage")]
    [InlineData(false, "failed.bombs")]
    public void The_failure_page_waits_a_moment_then_says_why(bool hostage, string term)
    {
        // a throw short of Level 3's first enemy blasts the hostage between the two
        string script = hostage ? "1.00 down 0.5 0.75\n1.60 move 0.5 0.712\n2.00 up 0.5 0.712\n" : "";
        var game = new ShippedGame(data.Path, script).Open("SC Level 3");
        var level = GameManager.instance!;
        // The bomb failure is reached by setting the fired count to the limit instead of throwing.
        // The hostage failure comes from the script, and the loop below waits for either one.
        if (!hostage) { game.Run(0.5); level.NumberOfBombsFired = level.maxNumberOfBombs; }
        while (level.Result == LevelResult.None) game.Run(ShippedGame.Dt);
        Assert.Equal(LevelResult.Lost, level.Result);
        Assert.Equal(hostage, level.CurrentNumberOfDeadsHostage > 0);

        var page = game.Ui.pageFailed!;
        game.Run(1);
        // The page must still be off one second after the loss and on by two, so its delay lies
        // between those bounds.
        Assert.False(page.State); // the player sees the blast and the fall first
        game.Run(1);
        Assert.True(ShippedGame.Shown(page));
        var reason = page.GetComponentInChildren<UIResultDetails>()!.reason!;
        Assert.Equal(term, reason.term);
        Assert.Equal(Localizer.Translate(term), reason.DisplayText);
    }

    [Fact]
    public void After_the_last_level_the_ending_page_counts_the_cleared_levels_then_play_starts_over()
    {
        var game = new ShippedGame(data.Path);
        game.Engine.MakeCurrent();
        string last = LevelManager.AllLevels[^1].scene;
        game.Open(last);
        game.Run(0.5);
        // Only the last level is won on an empty data folder, which is why the summary counts 1
        // cleared level whatever the size of the catalogue.
        GameManager.instance!.GameSuccess();
        game.Run(1);
        // The first Return moves from the success page to the ending page inside the same scene;
        // only the second one leaves for Level 1 and resets the position.
        game.Press(Key.Return, 1);
        Assert.Equal(last, game.Engine.Scenes.ActiveSceneName);
        Assert.True(ShippedGame.Shown(game.Ui.pageEnd));
        var summary = game.Ui.pageEnd!.GetComponentInChildren<UIResultDetails>()!.summary!;
        Assert.Equal($"1 of {LevelManager.AllLevels.Count} levels cleared", summary.text);

        game.Press(Key.Return, 1);
        Assert.Equal("SC Level 1", game.Engine.Scenes.ActiveSceneName);
        Assert.Equal((0, 0), (LevelManager.CurrentStageIndex, LevelManager.currentLevelIndex));
    }

    public static TheoryData<string, string> Titles => new()
    {
        { "", "" },                                   // the name line alone names it
        { "Open Field", "Open Field" },               // plain text
        { "settings.music", "Music" },                // a localisation key
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_overlay_shows_the_levels_title_as_a_key_or_as_text(string title, string shown)
    {
        var game = new ShippedGame(data.Path);
        game.Engine.MakeCurrent();
        LevelManager.AllLevels[1].title = title;
        game.Open("SC Level 2");
        game.Run(0.2);
        var line = game.Ui.GetComponentInChildren<UILevelTitle>()!.GetComponent<Text>()!;
        Assert.Equal(shown, line.text);
        Assert.Equal("Level 2", game.Ui.GetComponentInChildren<UILevelName>()!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_title_fades_out_after_its_seconds_of_play_and_a_restart_shows_it_again()
    {
        var game = new ShippedGame(data.Path);
        game.Engine.MakeCurrent();
        game.Open("SC Level 2");
        // Looks the title up afresh on each call, since opening the scene again replaces the
        // overlay and a kept reference would belong to the old one.
        float Alpha() => game.Ui.GetComponentInChildren<UILevelTitle>()!.GetComponent<CanvasGroup>()!.alpha;
        var title = game.Ui.GetComponentInChildren<UILevelTitle>()!;

        game.Run(title.showSeconds - 0.5);
        Assert.Equal(1f, Alpha());
        // This lands halfway through the fade, where the opacity should be near 0.5. The wide
        // range absorbs rounding to whole frames. The next run goes half a fade past the end.
        game.Run(0.5 + title.fadeSeconds / 2);
        Assert.InRange(Alpha(), 0.2f, 0.8f);
        game.Run(title.fadeSeconds);
        Assert.Equal(0f, Alpha());
        // the text is still there for a reader of the overlay; only its opacity went
        Assert.NotEqual("", title.GetComponent<Text>()!.text);

        game.Open("SC Level 2");
        game.Run(0.2);
        Assert.Equal(1f, Alpha());
    }

    [Theory]
    [InlineData("Mind the wall", "Mind the wall")]
    [InlineData("failed.bombs", "Out of bombs")]
    public void The_hint_pops_up_the_first_time_the_level_opens_only(string hint, string shown)
    {
        // Both passes use the same data folder, so the second is the game started again with the
        // hint already seen.
        for (int run = 0; run < 2; run++)
        {
            var game = new ShippedGame(data.Path);
            game.Engine.MakeCurrent();
            LevelManager.AllLevels[1].hint = hint;
            game.Open("SC Level 2");
            var tips = game.Ui.popTipGeneral!;
            // Read straight after opening, while the tip is still queued; a second later it is
            // counted among the active items instead. A queued value that is not a dictionary
            // would appear as null and fail the comparison.
            var queued = tips.infos.Select(i => (i.value as Dictionary<string, object?>)?["text"]).ToList();
            Assert.Equal(run == 0 ? [shown] : [], queued);
            game.Run(1);
            Assert.Equal(run == 0 ? 1 : 0, tips.activeItems.Count);
        }
    }
}
