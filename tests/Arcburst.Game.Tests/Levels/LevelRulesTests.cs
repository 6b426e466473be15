using Arcburst.Game.UI;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Levels;

/// <summary>The end-of-level rules on shipped level scenes, driven by scripted throws.</summary>
public sealed class LevelRulesTests : IDisposable
{
    private const double Frame = LevelRun.Dt + 1e-4;
    private LevelRun run = null!;

    public void Dispose() => run?.Dispose();

    /// <summary>One throw: press mid-screen low down, drag to (x, y), release (fractions of the window).</summary>
    private static string Throw(double at, double x, double y) => FormattableString.Invariant($"""
        {at:0.00} down 0.5 0.75
        {at + 0.6:0.00} move {x} {y}
        {at + 1.0:0.00} up {x} {y}
        """);

    // a short throw to the left, well away from "SC Level 1"'s enemy on the right
    private static string ShortThrow(double at) => Throw(at, 0.2, 0.95);

    private static void After(double expected, double from, double to)
    {
        double gap = to - from;
        Assert.True(gap >= expected - 1e-4 && gap <= expected + Frame, $"expected {expected} s, got {gap} s");
    }

    [Fact]
    public void A_throw_that_kills_the_only_enemy_wins_three_seconds_after_the_death()
    {
        run = new LevelRun("SC Level 1", LevelRun.Script("SC Level 1"));
        Assert.Equal(1, run.Level.CurrentNumberOfLivingEnemies);

        double died = run.RunUntil("enemy died");
        run.Run(2.9);
        Assert.Equal(0, run.Count("level succeeded"));
        Assert.False(run.Level.isGameOver);
        double won = run.RunUntil("level succeeded", 1);

        After(3, died, won);
        // half a second: the script presses "next" soon after, sooner in game time since the final kill ran slow
        run.Run(0.5);
        Assert.True(run.Level.isGameOver);
        Assert.True(UIGame.instance!.pageSucceeded!.State);
        Assert.Equal(0, run.Count("level failed"));
    }

    [Fact]
    public void A_hostage_killed_by_the_last_bomb_fails_at_once_and_the_later_bomb_check_changes_nothing()
    {
        // a throw onto the hostage; with a budget of one it is also the last bomb
        run = new LevelRun("SC Level 3", Throw(1, 0.5, 0.7079), level => level.maxNumberOfBombs = 1);

        double died = run.RunUntil("hostage died");
        Assert.Equal(died, run.Game("level failed"));
        Assert.True(run.Level.CurrentNumberOfLivingEnemies > 0);
        run.Run(4.5);

        // the bomb check found the budget spent with enemies alive, but the level was over already
        Assert.True(run.Engine.Time.Now - run.Game("bomb thrown 1/1") > 4);
        Assert.Equal(1, run.Count("level failed"));
        Assert.True(UIGame.instance!.pageFailed!.State);
        Assert.Equal(0, run.Count("level succeeded"));
    }

    [Fact]
    public void The_budget_spent_with_an_enemy_alive_fails_four_seconds_after_the_last_throw()
    {
        run = new LevelRun("SC Level 1", ShortThrow(1) + "\n" + ShortThrow(3.5) + "\n" + ShortThrow(6));
        Assert.Equal(3, run.Level.maxNumberOfBombs);

        double last = run.RunUntil("bomb thrown 3/3");
        Assert.False(run.Level.CanShoot);
        // the two earlier checks found budget left, and each throw restarted the wait
        Assert.Equal(0, run.Count("level failed"));
        run.Run(3.9);
        Assert.Equal(0, run.Count("level failed"));
        double failed = run.RunUntil("level failed", 1);

        After(4, last, failed);
        Assert.Equal(1, run.Level.CurrentNumberOfLivingEnemies);
        run.Run(5);
        Assert.Equal(1, run.Count("level failed"));
    }

    [Fact]
    public void With_no_bombs_at_all_nothing_is_thrown_and_the_level_fails_four_seconds_after_its_first_frame()
    {
        run = new LevelRun("SC Level 1", ShortThrow(1), level => level.maxNumberOfBombs = 0);
        double failed = run.RunUntil("level failed");

        After(4, run.Opened, failed);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("bomb thrown", StringComparison.Ordinal));
        Assert.Empty(UIGame.instance!.bombsTransform!.SceneObject.Children);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_the_social_platform_hides_the_game_the_result_waits_do_not_advance(bool budgetCheck)
    {
        // the three-second wait after a kill, or the four-second wait after the last bomb
        run = budgetCheck
            ? new LevelRun("SC Level 1", ShortThrow(1), level => level.maxNumberOfBombs = 1)
            : new LevelRun("SC Level 1", LevelRun.Script("SC Level 1"));
        string trigger = budgetCheck ? "bomb thrown 1/1" : "enemy died";
        string result = budgetCheck ? "level failed" : "level succeeded";
        double wait = budgetCheck ? 4 : 3;
        double from = run.RunUntil(trigger);
        run.Run(1);

        var window = WindowState.Of(run.Engine);
        window.Report(focused: false, minimized: false);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        double frozenAt = run.Engine.Time.Now;
        run.RunFrames(600); // ten seconds of real time
        Assert.Equal(frozenAt, run.Engine.Time.Now);
        Assert.Equal(0, run.Count(result));

        // stepping away opened the pause page, which holds the game until the player resumes
        window.Report(focused: true, minimized: false);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Assert.True(UIGame.instance!.pagePause!.SceneObject.ActiveSelf);
        UIGame.instance.OnResumeDown();
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        double at = run.RunUntil(result, wait);

        After(wait, from, at);
        Assert.True(run.Real(result) - run.Real(trigger) >= wait + 10 - 1e-3);
    }
}
