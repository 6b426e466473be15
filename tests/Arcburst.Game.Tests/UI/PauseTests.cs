/*
 * Checks how pausing interacts with game time, the level's delayed result, the other pages and a
 * held bomb aim. Each test runs the shipped game frame by frame and feeds it keys, pointer
 * positions, window focus reports or direct button calls. Frames keep running during a pause while
 * the engine's game time stands still, so the tests compare Time.Now with the number of frames
 * run. Escape has several meanings that depend on state: it cancels an aim, closes the level list,
 * or opens and closes the pause page.
 */
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;

namespace Arcburst.Game.Tests.UI;

/// <summary>The pause page over a level, and taking back a held aim.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string> Openers => new() { "Escape", "P", "focus", "button" };

    private static void OpenPause(ShippedGame game, string how)
    {
        // Press already runs half a second after its key, so the focus and button cases run the
        // same time themselves and all four reach the assertions equally settled.
        switch (how)
        {
            case "Escape": game.Press(Key.Escape); break;
            case "P": game.Press(Key.P); break;
            case "focus": WindowState.Of(game.Engine).Report(focused: false, minimized: false); game.Run(0.5); break;
            default: game.Ui.OnPauseDown(); game.Run(0.5); break;
        }
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_pause_stops_game_time_and_the_levels_wait_and_resume_goes_on_from_there(string how)
    {
        // Level 1's winning throw; the win comes three game seconds after the death
        var game = new ShippedGame(data.Path, ShippedGame.LevelScript("SC Level 1")).Open("SC Level 1");
        var rules = GameManager.instance!.Rules;
        while (rules.LivingEnemies > 0) game.Run(ShippedGame.Dt);
        // The moment of the last death starts the wait for the result. One of its three seconds
        // passes before the pause, leaving about two.
        double died = game.Engine.Time.Now;
        game.Run(1);

        OpenPause(game, how);
        Assert.True(GamePause.IsPaused);
        Assert.True(ShippedGame.Shown(game.Ui.pagePause));
        double frozen = game.Engine.Time.Now;
        game.Run(8); // past the script's Return: a result page would take it, the pause page does not
        // Eight seconds of frames is far more than the two left of the wait, so a wait counted in
        // frames instead of game time would have produced a result by now.
        Assert.Equal(frozen, game.Engine.Time.Now);
        Assert.Equal(LevelResult.None, rules.Result);
        Assert.Equal("SC Level 1", game.Engine.Scenes.ActiveSceneName);

        // Regaining focus must not resume by itself: the key press that follows would then open
        // the pause again and the next assertion would fail.
        if (how == "focus") WindowState.Of(game.Engine).Report(focused: true, minimized: false);
        game.Press(how == "P" ? Key.P : Key.Escape);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        while (rules.Result == LevelResult.None) game.Run(ShippedGame.Dt);
        Assert.Equal(LevelResult.Won, rules.Result);
        // Measured in game time, the pause adds nothing: the win arrives ResultDelay after the
        // death, with two frames (about 0.033 s) of slack for stepping.
        Assert.InRange(game.Engine.Time.Now - died, LevelRules.ResultDelay, LevelRules.ResultDelay + 2 * ShippedGame.Dt);
    }

    [Fact]
    public void Escape_on_the_start_menu_does_nothing_and_a_level_over_is_not_paused()
    {
        var game = new ShippedGame(data.Path).Open("SC Start");
        game.Run(0.5);
        game.Press(Key.Escape);
        Assert.Equal("SC Start", game.Engine.Scenes.ActiveSceneName);
        Assert.True(ShippedGame.Shown(game.Ui.pageMenu));
        Assert.False(GamePause.IsPaused);

        game.Open("SC Level 2");
        game.Run(0.5);
        // The level is failed directly, so Escape arrives when there is no play left to pause.
        GameManager.instance!.GameFail();
        game.Press(Key.Escape);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("Restart", "SC Level 2")]
    [InlineData("Menu", "SC Start")]
    [InlineData("Levels", "SC Level 2")]
    public void The_pause_pages_buttons_leave_it_running(string button, string scene)
    {
        var game = new ShippedGame(data.Path).Open("SC Level 2");
        game.Run(0.5);
        game.Press(Key.P);
        var ui = game.Ui;
        switch (button)
        {
            case "Restart": ui.OnRestartDown(); break;
            case "Menu": ui.OnQuitDown(); break;
            default: ui.OnLevelsDown(); break;
        }
        game.Run(1);
        // Restart and Levels both expect SC Level 2, so the scene name cannot tell them apart; the
        // pause state checked below does.
        Assert.Equal(scene, game.Engine.Scenes.ActiveSceneName);
        if (button == "Levels")
        {
            // over the paused level; Escape goes back to the pause page
            Assert.True(ShippedGame.Shown(game.Ui.pageLevels));
            Assert.True(GamePause.IsPaused);
            game.Press(Key.Escape);
            Assert.True(ShippedGame.Shown(game.Ui.pagePause));
            Assert.False(ShippedGame.Shown(game.Ui.pageLevels));
            Assert.True(GamePause.IsPaused);
        }
        else
        {
            Assert.False(GamePause.IsPaused);
            Assert.Equal(1f, game.Engine.Time.TimeScale);
        }
    }

    [Theory]
    [InlineData(Key.MouseRight)]
    [InlineData(Key.Escape)]
    public void A_cancelled_aim_throws_nothing_and_counts_nothing_and_the_next_aim_throws_again(Key cancel)
    {
        var game = new ShippedGame(data.Path).Open("SC Level 1");
        game.Run(0.5);
        var input = game.Engine.Input;
        var launcher = game.Engine.FindFirst<BombLauncher>()!;
        var rules = GameManager.instance!.Rules;

        // The aim is a press followed by a drag with the button still held. The arc and the
        // landing spot must both be visible before the cancel means anything.
        input.SetPointer(new System.Numerics.Vector2(270, 240), true);
        game.Run(0.2);
        input.SetPointer(new System.Numerics.Vector2(290, 260), true);
        game.Run(0.2);
        Assert.True(launcher.IsProjectileArcShown && launcher.IsBombSpotShown);
        // The key is set by hand for a single frame, because Press would run another half second
        // and hide a cancel that came late.
        game.Engine.Input.SetKey(cancel, true);
        game.Run(ShippedGame.Dt);
        game.Engine.Input.SetKey(cancel, false);
        Assert.False(launcher.IsProjectileArcShown || launcher.IsBombSpotShown);
        game.Run(0.2);
        // The pointer was held down throughout the cancel. Letting it go now must not count as the
        // release that throws.
        input.SetPointer(new System.Numerics.Vector2(290, 260), false);
        game.Run(1);
        Assert.Equal(0, rules.BombsFired);
        Assert.Null(game.Engine.FindFirst<Bomb>());
        Assert.False(GamePause.IsPaused); // Escape went to the aim, not to the pause page

        input.SetPointer(new System.Numerics.Vector2(270, 240), true);
        game.Run(0.2);
        // Pressing and releasing at the same point is enough for a throw, and the count of 1 shows
        // the cancelled aim left nothing behind.
        input.SetPointer(new System.Numerics.Vector2(270, 240), false);
        game.Run(0.2);
        Assert.Equal(1, rules.BombsFired);
    }

    [Fact]
    public void The_first_levels_hand_shows_until_the_first_press_and_no_other_level_has_it()
    {
        var game = new ShippedGame(data.Path).Open("SC Level 1");
        game.Run(1);
        var hand = game.Ui.GetComponentInChildren<UITutorialHand>()!;
        Assert.True(hand.IsShowing);
        var before = hand.hand!.anchoredPosition;
        game.Run(0.7);
        // A changed position after 0.7 s shows that the hand is moving, not just visible.
        Assert.NotEqual(before, hand.hand.anchoredPosition);
        game.Engine.Input.SetPointer(new System.Numerics.Vector2(270, 240), true);
        game.Run(0.1);
        Assert.False(hand.IsShowing);

        game.Open("SC Level 2");
        game.Run(0.5);
        Assert.Null(game.Ui.GetComponentInChildren<UITutorialHand>());
        Assert.Equal("Level 2", LevelManager.currentLevel!.name);
    }
}
