/*
 * Tests how a slow machine gets a lower drawn resolution, from the averaging of frame-rate samples
 * up to whole levels. The first two tests use FPS alone; the later ones run a GameManager level
 * and watch Screen.RenderScale drop. Tests that need time, Screen or GameManager's switch build an
 * Engine first, because those static members and calls work on the current engine. The
 * shipped-levels test also drives a wall clock of its own, so that game time and real time run at
 * different speeds.
 */
using Arcburst.Game.Core;
using Arcburst.Platform.Core;
using Arcburst.Game.UI;
using Arcburst.Platform.Content;
using Arcburst.Platform.Localization;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Storage;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Core;

public sealed class FrameRateCheckTests
{
    [Theory]
    [InlineData(new float[] { 15, 15, 15, 15, 15, 15, 15, 15 }, true)]
    [InlineData(new float[] { 0, 20, 20, 20, 20, 20, 20, 0 }, true)]     // 120 / 8 = 15 exactly
    [InlineData(new float[] { 0, 20, 20, 20, 20, 20, 19.9f, 0 }, false)]
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 0, 121 }, true)]        // unwritten slots count as 0
    [InlineData(new float[] { 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    public void The_check_passes_unless_the_average_of_all_eight_slots_is_below_fifteen(float[] slots, bool passes)
    {
        // The slots are filled directly, so no engine or clock is needed. In the third row the sum
        // is 119.9, and 119.9 / 8 is just under 15, so one tenth of a frame decides the verdict.
        var fps = new FPS();
        slots.CopyTo(fps.fpsArray, 0);
        Assert.Equal(passes, fps.IsStandFPS());
    }

    [Fact]
    public void A_sample_closes_once_more_than_half_a_second_of_real_time_has_passed_and_the_ring_wraps()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var fps = new FPS();
        var closed = new List<float>();
        for (int frame = 1; frame <= 40; frame++)
        {
            engine.Frame(0.25f);
            // A closed sample shows only as a move of fpsIndex. Comparing it before and after the
            // update also catches the wrap from the last slot to the first.
            int before = fps.fpsIndex;
            fps.FPSUpdate();
            if (fps.fpsIndex != before) closed.Add(fps.f_Fps);
        }
        // 0.5 s is not more than 0.5 s: the first sample closes at 0.75 s with 3 frames, then every 0.75 s
        Assert.Equal(13, closed.Count);
        Assert.All(closed, f => Assert.Equal(4f, f, 3));
        // 40 frames of 0.25 s make 10 s. Thirteen samples of 0.75 s use 39 frames and end at 9.75
        // s, which leaves one frame in the open sample. With eight slots, 13 % 8 puts the next
        // write at slot 5.
        Assert.Equal(13 % FPS.fpsArrayLen, fps.fpsIndex);
        Assert.Equal(9.75f, fps.f_LastInterval, 3);
        Assert.Equal(1, fps.i_Frames);
    }

    [Theory]
    [InlineData(1 / 60f, 1f)]
    [InlineData(0.2f, 0.5f)]   // five frames a second: the drawn resolution is halved
    public void Three_seconds_into_a_level_a_slow_machine_gets_half_the_render_scale_once(float realDt, float scale)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = 540, ScreenHeight = 960 });
        var level = new SceneObject("Level").AddComponent<GameManager>();
        level.enemyParent = new SceneObject("Enemies").Transform;
        level.hostageParent = new SceneObject("Hostages").Transform;
        while (engine.Time.Now < 2.9) engine.Frame(realDt);
        // Just before three seconds even the slow run is still at full scale, which pins the start
        // of the check as well as its result.
        Assert.Equal(1f, Screen.RenderScale);
        while (engine.Time.Now < 12) engine.Frame(realDt);

        Assert.Equal(scale, Screen.RenderScale, 3);
        Assert.Equal((540, 960), (engine.ScreenWidth, engine.ScreenHeight)); // the window keeps its size
    }

    public static TheoryData<float, int, bool, float> SlowRuns => new()
    {
        { 1f, 1, true, 0.5f },
        { 1f, 4, true, 0.5f },      // every level checks, but only the first lowers
        { 0.8f, 2, true, 0.5f },    // halving would go below 0.5
        { 0.5f, 4, true, 0.5f },    // a run that starts at half scale (software GL) stays there
        { 1f, 3, false, 1f },       // the settings turned the check off
    };

    [Theory, MemberData(nameof(SlowRuns))]
    public void On_a_slow_machine_the_game_lowers_the_render_scale_once_however_many_levels_it_plays(float startScale, int levels, bool checkOn, float scale)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = 1080, ScreenHeight = 1920 });
        Screen.RenderScale = startScale;
        // The switch is kept per engine, so it has to be set after the engine above is built; set
        // earlier, it would go to whichever engine was current then.
        GameManager.FrameRateCheck = checkOn;
        for (int i = 0; i < levels; i++)
        {
            var level = new SceneObject("Level").AddComponent<GameManager>();
            level.enemyParent = new SceneObject("Enemies").Transform;
            level.hostageParent = new SceneObject("Hostages").Transform;
            // Five seconds per level is longer than the three seconds the check waits, so every
            // level in the row gets far enough to judge the frame rate.
            double end = engine.Time.Now + 5;
            while (engine.Time.Now < end) engine.Frame(0.2f);
            engine.Destroy(level.SceneObject);
            engine.Frame(0.2f);
        }
        Assert.Equal(scale, Screen.RenderScale, 3);
    }

    [Fact]
    public void The_switch_belongs_to_its_engine()
    {
        var off = new Engine(new EngineOptions());
        GameManager.FrameRateCheck = false;
        // Building an engine also makes it the current one, so the next assertion reads the new
        // engine's switch, which starts on. MakeCurrent then goes back to the first engine and
        // finds its switch still off.
        var other = new Engine(new EngineOptions());
        Assert.True(GameManager.FrameRateCheck);
        off.MakeCurrent();
        Assert.False(GameManager.FrameRateCheck);
    }

    /// <summary>The shipped levels on a machine whose frames take a tenth of a second of wall time.</summary>
    [Fact]
    public void Slow_frames_over_three_level_loads_lower_the_scale_once_to_half_with_one_info_line_and_one_notice()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        using var data = new TempFolder();
        var engine = new Engine(new EngineOptions { Content = content, Store = KeyValueStore.Open(data.Path), ScreenWidth = 1080, ScreenHeight = 1920, RethrowHookExceptions = true });
        double wall = 0;
        // The wall clock reads the captured variable, so it moves only when the loop below adds to
        // it.
        engine.Time.UseWallClock(() => wall);
        using var log = new LogCapture();
        var notices = new List<int>();
        foreach (var scene in new[] { "SC Level 1", "SC Level 2", "SC Level 3" })
        {
            Assert.False(engine.Scenes.LoadScene(scene).Failed);
            for (int f = 0; f < 300; f++)
            {
                // Wall time moves before the frame runs. Each level lasts 300 frames: 5 s of game
                // time at 1/60 s, but 30 s of wall time. The real rate is thus 10 frames a second,
                // below the limit of 15, although the game step alone would suggest 60.
                wall += 0.1;
                engine.Frame(1 / 60f);
            }
            Assert.Equal(scene, engine.Scenes.ActiveSceneName);
            Assert.Equal(0.5f, Screen.RenderScale, 3);
            // Counted before the next scene replaces this one, since the search covers only the
            // tip labels of the open scene.
            notices.Add(NoticesShown());
        }

        var lowered = log.At(LogLevel.Info).Where(l => l.StartsWith("frame rate ", StringComparison.Ordinal)).ToList();
        Assert.Single(lowered);
        Assert.Contains("drawn at 0.5 of the window (was 1)", lowered[0]);
        Assert.DoesNotContain(log.At(LogLevel.Warning), l => l.Contains(GameManager.LoweredNoticeTerm));
        // the notice shows in the level where the scale dropped, not in the later ones
        Assert.Equal(new[] { 1, 0, 0 }, notices);
    }

    /// <summary>Tip labels showing the notice's text in the open scene.</summary>
    private static int NoticesShown()
    {
        string text = Localizer.Translate(GameManager.LoweredNoticeTerm);
        // An untranslated term would make the count below compare labels with the key instead of
        // the words a player reads.
        Assert.NotEqual(GameManager.LoweredNoticeTerm, text);
        var texts = new List<Text>();
        UIGame.instance!.popTipGeneral!.SceneObject.GetComponentsInChildren(texts);
        return texts.Count(t => t.text == text);
    }
}
