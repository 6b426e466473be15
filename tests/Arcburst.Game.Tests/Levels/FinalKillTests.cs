using Arcburst.Game.Camera;
using Arcburst.Game.FX;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Levels;

/// <summary>The wait between the final kill and the result: slow motion that returns to full speed, the camera easing in, the rules' wait still in game time, confetti with the page.</summary>
public sealed class FinalKillTests
{
    private static T Find<T>(Engine engine) where T : class
    {
        var found = new List<T>();
        engine.FindAll(found, includeInactive: true);
        return Assert.Single(found);
    }

    [Theory]
    [InlineData("SC Level 1")]
    [InlineData("SC Level 5")]
    public void The_final_kill_slows_the_game_briefly_and_the_result_still_comes_after_three_game_seconds(string scene)
    {
        using var run = new LevelRun(scene, LevelRun.Script(scene));
        var scales = new List<(double Real, float Scale)>();
        double lastDeath = double.NaN;
        run.FrameDone += () =>
        {
            scales.Add((run.Engine.Time.RealTimeSinceStartup, run.Engine.Time.TimeScale));
            if (double.IsNaN(lastDeath) && run.Level.Rules.LivingEnemies == 0) lastDeath = run.Engine.Time.Now;
        };
        var camera = CameraManager.instance!.CurrentVirtualCamera!.Transform;
        var before = camera.Position;

        double won = run.RunUntil("level succeeded", limit: 12);
        // the rules' wait is game time: slow motion stretches it in real time, never in game time
        var deaths = Enumerable.Range(0, run.Count("enemy died")).Select(i => run.Game("enemy died", i)).ToList();
        // (an enemy a second blast hits again starts a check of its own, unlogged; so the win comes between
        // three game seconds after the first death and three after the last)
        Assert.True(won - deaths.Min() >= 3.0 - 1 / 60.0, $"won at {won}, deaths at {string.Join(", ", deaths)}");
        Assert.True(won - lastDeath <= 3.0 + 2 / 60.0);

        var slow = scales.Where(s => s.Scale < 1f).ToList();
        Assert.NotEmpty(slow);
        Assert.True(slow.Min(s => s.Scale) <= 0.31f, $"slowest {slow.Min(s => s.Scale)}");
        double slowFor = slow[^1].Real - slow[0].Real;
        Assert.InRange(slowFor, 0.5, 1.2);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.True(run.Real("level succeeded") - run.Real("enemy died", run.Count("enemy died") - 1) > 3.05, "slow motion shows in real time");

        // the camera moved in towards the fallen and stays there for the page
        Assert.True(camera.Position != before);
        Assert.True(Find<FXFinalKill>(run.Engine).InSlowMotion == false);

        // confetti bursts as the success page comes in
        run.RunFrames(6);
        var confetti = Find<UIConfetti>(run.Engine);
        Assert.True(confetti.IsBursting);
        Assert.True(confetti.Pieces.Count > 20);
    }

    [Fact]
    public void A_pause_during_the_slow_motion_wins_and_leaving_the_scene_leaves_no_slow_motion_behind()
    {
        using var run = new LevelRun("SC Level 1", LevelRun.Script("SC Level 1"));
        var finalKill = Find<FXFinalKill>(run.Engine);
        run.RunUntil("enemy died", limit: 8);
        run.RunFrames(1);
        Assert.True(finalKill.InSlowMotion);
        run.Level.OnHideGame(false);
        run.RunFrames(90);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Level.OnHideGame(true);

        using var second = new LevelRun("SC Level 1", LevelRun.Script("SC Level 1"));
        second.RunUntil("enemy died", limit: 8);
        second.RunFrames(1);
        Assert.True(second.Engine.Time.TimeScale < 1f);
        second.Engine.Scenes.LoadScene("SC Level 2");
        second.RunFrames(3);
        Assert.Equal(1f, second.Engine.Time.TimeScale);
    }
}
