/*
 * Runs the content folder beside the test binaries through a full Engine and checks the pages,
 * scene changes and saved position that player input leads to. The constructor opens the content
 * and a store in a temporary folder; Open loads a scene, Press sends a key, and both then run a
 * second of frames. OnDisk reads the store's own file, so position checks see what was written and
 * not what is held in memory. A scene change replaces UIGame.instance, so the tests fetch it again
 * after one.
 */
using System.Numerics;
using System.Text.Json;
using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.UI;

/// <summary>The shipped scenes, catalogue and screens, driven by keys and taps as a player would, with progress on disk.</summary>
public sealed class ShippedScreensTests : IDisposable
{
    private const float Dt = 1 / 60f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither this folder nor the engine
    /// is shared between tests.
    /// </summary>
    private readonly TempFolder data = new();
    private readonly Engine engine;

    public ShippedScreensTests()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        engine = new Engine(new EngineOptions { Content = content, Store = KeyValueStore.Open(data.Path), ScreenWidth = 540, ScreenHeight = 960 });
    }

    public void Dispose() => data.Dispose();

    private void Run(float seconds)
    {
        // Steps whole frames until the summed time reaches the wanted seconds, so the last one may
        // overshoot: 0.5 gives about 30 frames.
        for (float t = 0; t < seconds; t += Dt) engine.Frame(Dt);
    }

    private void Open(string scene)
    {
        // A failed load is reported at once, but the active name is checked only after a second of
        // frames, which gives the change of scene and the page steps time to finish.
        Assert.False(engine.Scenes.LoadScene(scene).Failed);
        Run(1f);
        Assert.Equal(scene, engine.Scenes.ActiveSceneName);
    }

    private void Press(Key key)
    {
        // The key is held for one whole frame, so press and release fall in different frames.
        engine.Input.SetKey(key, true);
        engine.Frame(Dt);
        engine.Input.SetKey(key, false);
        Run(1f);
    }

    private (int stage, int level) OnDisk()
    {
        // Reads the file as a flat map of integers; a missing file, a missing key or a value of
        // another kind throws and so fails the test.
        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(data.Path, KeyValueStore.FileName)))!;
        return (values[LevelManager.StageKey], values[LevelManager.LevelKey]);
    }

    [Fact]
    public void The_catalogue_has_two_stages_of_two_levels_and_every_level_scene_shows_the_in_game_page()
    {
        var stages = DataManager.GlobalData!.stages;
        // Both counts are lower bounds, so a longer catalogue passes too.
        Assert.True(stages.Count >= 2 && stages.All(s => s.levels.Count >= 2), "at least two stages of at least two levels");
        foreach (var level in LevelManager.AllLevels)
        {
            Open(level.scene);
            var ui = UIGame.instance!;
            Assert.True(ui.pageGame!.State, $"{level.scene}: no in-game page");
            // The result pages are checked by ActiveSelf and not by State: their objects must be
            // switched off, which a page that is merely hidden need not be.
            Assert.False(ui.pageSucceeded!.SceneObject.ActiveSelf);
            Assert.False(ui.pageFailed!.SceneObject.ActiveSelf);
            Assert.True(ui.bombsTransform != null && ui.bombsTemplate != null, $"{level.scene}: no bomb row");
            var name = ui.GetComponentInChildren<UILevelName>()!.GetComponent<Platform.UI.Text>()!;
            Assert.Equal($"Level {UILevelName.LevelNumber(level.scene)}", name.text);
        }
    }

    [Fact]
    public void Keys_walk_the_flow_start_restart_quit_and_the_position_file_follows()
    {
        // The second engine opens its store after this write and so starts from stage 1, level 1.
        // The (0, 0) found later is then a reset by the start scene and not an untouched default.
        File.WriteAllText(Path.Combine(data.Path, KeyValueStore.FileName), """{ "currentStageId": 1, "currentLevelId": 1 }""");
        var reopened = new Engine(new EngineOptions { Content = engine.Content, Store = KeyValueStore.Open(data.Path), ScreenWidth = 540, ScreenHeight = 960 });
        Assert.False(reopened.Scenes.LoadScene("SC Start").Failed);
        // Sixty frames make one second. Run and Press cannot be used here because they step the
        // engine field, not this second engine.
        for (int i = 0; i < 60; i++) reopened.Frame(Dt);
        Assert.True(UIGame.instance!.pageMenu!.State);
        Assert.Equal((0, 0), OnDisk());

        // Return leaves the start scene for level 1 and R loads level 1 again. The scene name is
        // the same after R, so the changed UIGame.instance is what shows the reload.
        var keys = new[] { (Key.Return, "SC Level 1"), (Key.R, "SC Level 1") };
        foreach (var (key, scene) in keys)
        {
            var before = UIGame.instance;
            reopened.Input.SetKey(key, true);
            reopened.Frame(Dt);
            reopened.Input.SetKey(key, false);
            for (int i = 0; i < 60; i++) reopened.Frame(Dt);
            Assert.Equal(scene, reopened.Scenes.ActiveSceneName);
            Assert.NotSame(before, UIGame.instance);
            Assert.Equal((0, 0), OnDisk());
        }

        // Escape pauses the level and resumes it; the pause page's menu button quits
        foreach (bool paused in new[] { true, false })
        {
            reopened.Input.SetKey(Key.Escape, true);
            reopened.Frame(Dt);
            reopened.Input.SetKey(Key.Escape, false);
            for (int i = 0; i < 60; i++) reopened.Frame(Dt);
            Assert.Equal("SC Level 1", reopened.Scenes.ActiveSceneName);
            // Frames go on while the time scale is 0, which is how the second Escape can still be
            // heard and bring it back to 1.
            Assert.Equal(paused ? 0f : 1f, reopened.Time.TimeScale);
        }
        UIGame.instance!.OnQuitDown();
        for (int i = 0; i < 60; i++) reopened.Frame(Dt);
        Assert.Equal("SC Start", reopened.Scenes.ActiveSceneName);
        Assert.Equal((0, 0), OnDisk());
    }

    [Fact]
    public void The_result_pages_buttons_go_on_and_retry_by_their_keys()
    {
        Open("SC Start");
        Press(Key.Return);
        Assert.Equal("SC Level 1", engine.Scenes.ActiveSceneName);

        // Reports the result straight to the controller, so no level has to be played. The second
        // of frames lets the page come up before Return is pressed for it.
        UIGame.instance!.OnGameSuccess();
        Run(1f);
        Assert.True(UIGame.instance.pageSucceeded!.State);
        Press(Key.Return);
        Assert.Equal("SC Level 2", engine.Scenes.ActiveSceneName);
        // Both numbers count from zero, so the second level of the first stage is (0, 1).
        Assert.Equal((0, 1), OnDisk());

        // After a failure the same key reloads the level instead of going on, so scene and saved
        // position both stay as they were.
        UIGame.instance!.OnGameFail();
        Run(1f);
        Press(Key.Return);
        Assert.Equal("SC Level 2", engine.Scenes.ActiveSceneName);
        Assert.Equal((0, 1), OnDisk());
    }

    [Fact]
    public void Tapping_the_play_button_starts_the_current_level()
    {
        Open("SC Start");
        // the button sits 16% of the height above the bottom, across the middle
        var at = new Vector2(270, 960 * 0.16f);
        // 270 is half of the 540-wide screen, and 960 * 0.16 puts the tap at 153.6. Pressing and
        // releasing at one point, a frame apart, makes it a tap.
        engine.Input.SetPointer(at, true);
        engine.Frame(Dt);
        engine.Input.SetPointer(at, false);
        Run(0.5f);
        Assert.Equal("SC Level 1", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_shipped_tip_stack_and_marker_area_show_messages_and_points()
    {
        Open("SC Level 1");
        var ui = UIGame.instance!;
        // The first tip is shown as given. The second gets its text from its type and the level
        // member of the argument: 3 becomes "LEVEL 3 STARTS". Both must still be up after 1.5
        // seconds, in the order they were added.
        ui.popTipGeneral!.AddPureText("Mind the barrel");
        ui.popTipGeneral.Add(PopTipType.Level, new { level = 3 });
        Run(1.5f);
        var shown = ui.popTipGeneral.activeItems.Select(i => i.text!.text).ToList();
        Assert.Equal(new[] { "Mind the barrel", "LEVEL 3 STARTS" }, shown);

        ui.areaHud!.Add(25, new Vector2(0, 1), UIHudArea.Type.AddPoint);
        // Single throws unless the area holds exactly one child, so one Add must make one marker.
        var marker = ui.areaHud.SceneObject.Children.Single().GetComponent<UIHudItem>()!;
        Assert.Equal("+ 25", marker.text!.text);
        engine.Time.TimeScale = 0; // the marker runs in real time
        Run(0.9f);
        Assert.False(marker.IsAlive);
    }
}
