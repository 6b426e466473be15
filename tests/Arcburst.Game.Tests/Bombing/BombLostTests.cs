/*
 * Checks the ways a bomb can end without a blast: its game-time limit runs out, or it drops below
 * the kill height. Each test throws or builds a bomb, steps the engine frame by frame until the
 * bomb is gone, then compares the moment of removal with the throw. The captured log shows how
 * often the loss was reported, and recorder objects show that no explosion was made. Two further
 * tests fix the border with a normal burst, and the last plays a whole level to see what a lost
 * bomb means for its result.
 */
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Tests.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>A bomb that leaves the level (below the kill height, or still flying long after the throw) goes without a blast.</summary>
public sealed class BombLostTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Matches the whole message at Info level, so other log lines do not count. xUnit builds a new
    /// instance of the class for each test case, so the capture starts afresh with each one.
    /// </summary>
    private int Lost => log.At(LogLevel.Info).Count(l => l == "bomb lost");

    /// <summary>Frames until the bomb is removed (at most <paramref name="limit"/>); the game time of its last frame alive and of its removal.</summary>
    private static (double LastAlive, double Removed) RunUntilGone(Engine engine, Bomb bomb, int limit)
    {
        // Read before each frame, so it ends up as the clock at the start of the frame that
        // removes the bomb. If the bomb is already gone, both results are the current time.
        double lastAlive = engine.Time.Now;
        for (int i = 0; i < limit && bomb.IsAlive; i++)
        {
            lastAlive = engine.Time.Now;
            engine.Frame(Dt);
        }
        Assert.False(bomb.IsAlive, "the bomb is still there");
        return (lastAlive, engine.Time.Now);
    }

    /// <summary>
    /// Each row is a time scale and a number of frames spent frozen. At scale 0.5 a frame adds only
    /// 1/120 s of game time, so eight seconds take about 960 frames instead of 480.
    /// </summary>
    public static TheoryData<float, int> Clocks => new()
    {
        { 1f, 0 },
        { 0.5f, 0 },   // slowed game time: the eight seconds take twice the frames
        { 1f, 600 },   // ten seconds of real time with the game frozen do not count
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_bomb_still_flying_eight_game_seconds_after_the_throw_is_removed_with_its_marker_and_no_blast(float timeScale, int frozenFrames)
    {
        using var scene = new BlastScene();
        var made = new CreationLog();
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        var hostage = scene.Hostage("Hostage", new Vector3(0, 0, -2));
        var crate = scene.Crate("Crate", new Vector3(2, 0, 0), debris: BlastScene.Recorder("Debris", made));
        var barrel = scene.Barrel("Barrel", new Vector3(-2, 0, 0), explosion: BlastScene.Recorder("Barrel Explosion", made));
        // Lets the marker detect its targets first. Without the highlights and the claim checked
        // next, their absence at the end would prove nothing.
        scene.Run(2);
        Assert.True(enemy.IsHighlighted && hostage.IsHighlighted && crate.IsHighlighted && barrel.IsHighlighted && barrel.fromBomb);

        // weightless, high above everything: it never touches anything
        var bomb = scene.Bomb(new Vector3(0, 10, 0), spot, BlastScene.Recorder("Bomb Explosion", made), velocity: new Vector3(0.5f, 0, 0));
        // Without gravity the bomb drifts at 0.5 a second, about 4 units in eight seconds, and
        // stays at height 10. Neither a contact nor the kill height can end it, which leaves only
        // the time limit.
        bomb.GetComponent<Rigidbody>()!.useGravity = false;
        double thrown = scene.Now;
        scene.Engine.Time.TimeScale = timeScale;
        scene.Run(60);
        if (frozenFrames > 0)
        {
            // 600 frames are ten seconds of real time, longer than the bomb's whole life, so a
            // timer running on real time would remove it here.
            scene.Engine.Time.TimeScale = 0f;
            double frozenAt = scene.Now;
            scene.Run(frozenFrames);
            Assert.Equal(frozenAt, scene.Now);
            Assert.True(bomb.IsAlive);
            scene.Engine.Time.TimeScale = timeScale;
        }

        var (lastAlive, removed) = RunUntilGone(scene.Engine, bomb, 2000);

        Assert.True(lastAlive - thrown < Bomb.LifeTime, $"alive until {lastAlive - thrown} s");
        // Removal may come at most one scaled frame after the limit: 1/60 s at scale 1, 1/120 s at
        // 0.5. The 1e-4 absorbs rounding in the summed frame times.
        Assert.InRange(removed - thrown, Bomb.LifeTime - 1e-4, Bomb.LifeTime + Dt * timeScale + 1e-4);
        Assert.False(spot.IsAlive);
        Assert.Equal(1, Lost);
        Assert.Empty(made.Items);
        Assert.False(enemy.IsDead || hostage.IsDead);
        Assert.True(crate.IsAlive && barrel.IsAlive && !barrel.IsExploding);
        // the marker's removal let go of what it listed
        Assert.False(enemy.IsHighlighted || hostage.IsHighlighted || crate.IsHighlighted || barrel.IsHighlighted);
        Assert.True(barrel.IsUnclaimed);
        // Keeps running after the removal so that a second report or a late explosion would show.
        scene.Run(120);
        Assert.Equal(1, Lost);
        Assert.Empty(made.Items);
    }

    [Fact]
    public void A_bomb_resting_on_something_that_does_not_set_it_off_is_lost_eight_seconds_after_the_throw()
    {
        using var scene = new BlastScene();
        var made = new CreationLog();
        // The top of the shelf is at y = 0, and its layer is one that does not set a bomb off.
        scene.Box("Shelf", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), "Default");
        var bomb = scene.Bomb(new Vector3(0, 1, 0), null, BlastScene.Recorder("Bomb Explosion", made));
        double thrown = scene.Now;
        scene.Run(120);
        Assert.True(bomb.IsAlive);
        // Confirms that the bomb lies on the shelf and has not slipped off, since a fall would end
        // it by height instead of time.
        Assert.InRange(bomb.Transform.Position.Y, -0.1f, 0.5f);

        // Two of the eight seconds have passed, so about 360 frames remain, well within the 600
        // allowed.
        var (_, removed) = RunUntilGone(scene.Engine, bomb, 600);

        Assert.InRange(removed - thrown, Bomb.LifeTime - 1e-4, Bomb.LifeTime + Dt + 1e-4);
        Assert.Equal(1, Lost);
        Assert.Equal(0, made.Count("Bomb Explosion"));
    }

    /// <summary>
    /// Each row says whether a content library is present, which kill height to write into its
    /// project (null leaves it as it is), and the height expected to apply.
    /// </summary>
    public static TheoryData<bool, float?, float> KillHeights => new()
    {
        { false, null, Bomb.DefaultKillHeight },  // no content library: the default
        { true, null, -20f },                     // the shipped project's setting
        { true, -5f, -5f },                       // a project with another setting
    };

    [Theory]
    [MemberData(nameof(KillHeights))]
    public void A_falling_bomb_is_lost_in_the_frame_it_drops_below_the_kill_height(bool library, float? setting, float killHeight)
    {
        // With no library there is no scene, and a using declaration on null disposes nothing. The
        // bomb is then assembled by hand on a bare engine, the same way for all rows.
        using var scene = library ? new BlastScene() : null;
        var engine = scene?.Engine ?? new Engine(new EngineOptions { RethrowHookExceptions = true });
        // Null fails the pattern, so the scene is touched only in the row with a setting, which
        // also has a library.
        if (setting is float h) scene!.Content.Project.KillHeight = h;
        var o = new SceneObject("Bomb");
        o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>().radius = 0.25f;
        var bomb = o.AddComponent<Bomb>();
        double thrown = engine.Time.Now;

        float lowestAlive = 0;
        // The time bound ends the loop even if the height check never removes the bomb.
        while (bomb.IsAlive && engine.Time.Now - thrown < Bomb.LifeTime)
        {
            lowestAlive = bomb.Transform.Position.Y;
            engine.Frame(Dt);
        }

        Assert.False(bomb.IsAlive);
        Assert.True(engine.Time.Now - thrown < Bomb.LifeTime - 1, "it was lost by the timeout, not by the height");
        // The height before the last frame is still at or above the limit and the one after it is
        // below. Together they pin the removal to the very frame of the crossing, neither earlier
        // nor later.
        Assert.True(lowestAlive >= killHeight, $"it fell to {lowestAlive} while still there");
        Assert.True(bomb.Transform.Position.Y < killHeight, $"removed at {bomb.Transform.Position.Y}");
        Assert.Equal(1, Lost);
    }

    [Fact]
    public void A_bomb_below_the_kill_height_never_bursts_on_the_ground_further_down()
    {
        using var scene = new BlastScene();
        var made = new CreationLog();
        // a hole in the level: the aimed spot and its enemy at the surface, a floor far below
        var spot = scene.Marker(Vector3.Zero);
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 1.5f));
        scene.Box("Pit Floor", new Vector3(0, -26, 0), new Vector3(6, 2, 6), "Ground");
        scene.Run(2);
        // The enemy has to be listed before the throw, otherwise its survival would not show that
        // the blast stayed away.
        Assert.Equal(new[] { enemy }, spot.enemyList);
        // The bomb starts at -15 and the pit floor's top is at -25, so it passes the kill height
        // of -20 before it can land.
        var bomb = scene.Bomb(new Vector3(0, -15, 0), spot, BlastScene.Recorder("Bomb Explosion", made));

        RunUntilGone(scene.Engine, bomb, 300);
        scene.Run(120);

        Assert.Equal(1, Lost);
        Assert.Equal(0, made.Count("Bomb Explosion"));
        Assert.False(enemy.IsDead);
        Assert.False(spot.IsAlive);
    }

    [Fact]
    public void A_bomb_that_bursts_in_the_frame_it_is_below_the_kill_height_only_bursts()
    {
        using var scene = new BlastScene();
        var made = new CreationLog();
        // ground whose top is below the kill height, and a bomb below it too, already touching that ground:
        // the contact comes in the physics step, before the height check of the same frame
        scene.Box("Low Ground", new Vector3(0, -20.7f, 0), new Vector3(6, 1, 6), "Ground");
        var spot = scene.Marker(Vector3.Zero);
        var bomb = scene.Bomb(new Vector3(0, -20.04f, 0), spot, BlastScene.Recorder("Bomb Explosion", made));

        // One frame only, so that the contact and the height check compete within it.
        scene.Run(1);
        Assert.False(bomb.IsAlive);
        // Ten seconds, longer than a bomb's life, so a loss reported late by the time limit would
        // be caught too.
        scene.Run(600);

        Assert.Equal(1, made.Count("Bomb Explosion"));
        Assert.Equal(0, Lost);
        Assert.False(spot.IsAlive);
    }

    [Fact]
    public void A_throw_far_past_the_levels_edge_is_lost_and_the_spent_budget_fails_the_level_four_seconds_after_it()
    {
        // The single allowed bomb is spent by this one throw, so the level has nothing left to win
        // with.
        using var run = new LevelRun("SC Level 1", """
            1.00 down 0.5 0.75
            1.60 move 0.5 0.05
            2.00 up 0.5 0.05
            """, level => level.maxNumberOfBombs = 1);
        double thrown = run.RunUntil("bomb thrown 1/1");
        // The bomb and its marker are fetched while both are alive, because the checks below still
        // read them after the removal.
        var bomb = BombLauncher.Instance!.curBomb!.GetComponent<Bomb>()!;
        var spot = bomb.bombSpot!;
        Assert.True(spot.IsAlive);
        bool burst = false;
        // Looks after each frame and remembers a hit, so an explosion that is gone again by the
        // end of the run still counts.
        run.FrameDone += () => burst |= run.Engine.Find("Bomb Explosion") != null;

        double lost = run.RunUntil("bomb lost", Bomb.LifeTime);
        Assert.False(bomb.IsAlive || spot.IsAlive);
        // it fell off the edge: gone by the kill height, before the timeout
        Assert.True(bomb.Transform.Position.Y < -20f, $"removed at {bomb.Transform.Position}");
        Assert.True(lost - thrown < Bomb.LifeTime, $"lost {lost - thrown} s after the throw");
        double failed = run.RunUntil("level failed", 5);
        run.Run(3);

        Assert.False(burst);
        Assert.Equal(0, run.Count("enemy died"));
        Assert.Equal(1, run.Level.CurrentNumberOfLivingEnemies);
        Assert.Equal(1, run.Count("bomb lost"));
        // The four seconds run from the throw, not from the loss, with one frame of leeway.
        Assert.InRange(failed - thrown, 4 - 1e-4, 4 + LevelRun.Dt + 1e-4);
        Assert.Equal(1, run.Count("level failed"));
        Assert.Equal(LevelResult.Lost, run.Level.Result);
        Assert.True(UIGame.instance!.pageFailed!.State);
    }
}
