/*
 * Drives the screen controller's start, next, restart and quit operations over a small made-up
 * catalogue and checks both the scene that opens and the stage and level written to disk. The
 * constructor builds a rig whose store is a real file in a temporary folder. A test opens a scene,
 * may plant a position with Put, calls a button through Press, then compares OpenScene and OnDisk.
 * Put comes after Open, because opening the start scene sets the position back to (0, 0).
 */
using System.Text.Json;
using Arcburst.Game.Levels;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.UI;

/// <summary>The navigation buttons' operations, with the saved position in a real progress file.</summary>
public sealed class NavigationTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly GameUiRig rig;

    public NavigationTests()
    {
        rig = new GameUiRig(store: KeyValueStore.Open(data.Path));
        // two stages of two levels and one of one; every scene holds a bare screen controller
        rig.Catalogue(new[] { "A1", "A2" }, new[] { "B1", "B2" }, new[] { "C1" });
        // Every level in the catalogue needs its scene here as well as the start scene, since a
        // navigation to a scene that is not shelved fails to load.
        foreach (var name in new[] { "SC Start", "SC A1", "SC A2", "SC B1", "SC B2", "SC C1" }) rig.Shelve(ControllerScene(name));
    }

    public void Dispose() => data.Dispose();

    private static SceneDefinition ControllerScene(string name)
    {
        var root = SceneObject.CreatePrototype("UI");
        root.AddComponent<UIGame>();
        return new SceneDefinition(name, new[] { root });
    }

    /// <summary>The position as the file on disk holds it.</summary>
    private (int stage, int level) OnDisk()
    {
        // Reads the file itself rather than the store, so a position held only in memory would not
        // pass. A missing key reads as 0, which means (0, 0) also covers a key that was not
        // written. All values in the file must be integers or the parse throws.
        var json = File.ReadAllText(data.File(KeyValueStore.FileName));
        var values = JsonSerializer.Deserialize<Dictionary<string, int>>(json)!;
        return (values.GetValueOrDefault(LevelManager.StageKey), values.GetValueOrDefault(LevelManager.LevelKey));
    }

    private void Open(string scene)
    {
        rig.Engine.Scenes.LoadSceneNow(rig.LoadScene(scene)!);
        rig.Frames(1);
    }

    private void Press(Action<UIGame> button)
    {
        // The controller is looked up at each press because every scene brings its own. The two
        // frames afterwards let the requested scene open before the caller looks.
        button(UIGame.instance!);
        rig.Frames(2);
    }

    private string OpenScene => rig.Engine.Scenes.ActiveSceneName;

    private void Put(int stage, int level)
    {
        rig.Engine.Store.SetInt(LevelManager.StageKey, stage);
        rig.Engine.Store.SetInt(LevelManager.LevelKey, level);
    }

    [Fact]
    public void Start_opens_the_first_level_from_a_fresh_start_scene()
    {
        Open("SC Start");
        Assert.Equal((0, 0), OnDisk());
        Press(ui => ui.OnStartDown());
        Assert.Equal("SC A1", OpenScene);
        Assert.Equal((0, 0), OnDisk());
    }

    [Theory]
    [InlineData(0, 1, "SC A2", 0, 1)]
    [InlineData(2, 0, "SC C1", 2, 0)]
    [InlineData(3, 0, "SC A1", 0, 0)]   // past the end: back to the first level
    [InlineData(1, 5, "SC A1", 0, 0)]   // no such level in the stage
    public void Start_opens_the_saved_level_or_falls_back_to_the_first(int stage, int level, string scene, int savedStage, int savedLevel)
    {
        Open("SC A1");
        Put(stage, level);
        Press(ui => ui.OnStartDown());
        Assert.Equal(scene, OpenScene);
        Assert.Equal((savedStage, savedLevel), OnDisk());
    }

    [Theory]
    [InlineData(0, 0, "SC A2", 0, 1)]
    [InlineData(0, 1, "SC B1", 1, 0)]   // into the next stage
    [InlineData(2, 0, "SC A1", 0, 0)]   // after the last level: the first level again
    public void Next_advances_the_saved_position_and_opens_its_scene(int stage, int level, string scene, int savedStage, int savedLevel)
    {
        Open("SC A1");
        Put(stage, level);
        // The step is taken from the saved position, not from the open scene: SC A1 is open in
        // each case, yet a saved (0, 1) leads to SC B1 and (1, 0).
        Press(ui => ui.OnNextDown());
        Assert.Equal(scene, OpenScene);
        Assert.Equal((savedStage, savedLevel), OnDisk());
    }

    [Fact]
    public void A_whole_run_through_the_catalogue_comes_back_to_the_first_level()
    {
        Open("SC Start");
        Press(ui => ui.OnStartDown());
        var seen = new List<string> { OpenScene };
        // Five levels need four steps from first to last; the fifth press wraps round, giving six
        // names with SC A1 at both ends.
        for (int i = 0; i < 5; i++)
        {
            Press(ui => ui.OnNextDown());
            seen.Add(OpenScene);
        }
        Assert.Equal(new[] { "SC A1", "SC A2", "SC B1", "SC B2", "SC C1", "SC A1" }, seen);
        Assert.Equal((0, 0), OnDisk());
    }

    [Fact]
    public void Restart_reopens_the_scene_and_keeps_the_position()
    {
        Open("SC B2");
        Put(1, 1);
        var before = UIGame.instance;
        Press(ui => ui.OnRestartDown());
        Assert.Equal("SC B2", OpenScene);
        // The scene name is the same before and after, so only a different controller instance
        // shows that the scene was really opened again.
        Assert.NotSame(before, UIGame.instance);
        Assert.Equal((1, 1), OnDisk());
    }

    [Fact]
    public void Quit_opens_the_start_scene_which_resets_the_position()
    {
        Open("SC B2");
        Put(1, 1);
        Press(ui => ui.OnQuitDown());
        Assert.Equal("SC Start", OpenScene);
        Assert.Equal((0, 0), OnDisk());
    }

    [Fact]
    public void A_level_whose_scene_cannot_be_loaded_is_logged_and_the_open_scene_stays()
    {
        using var log = new LogCapture();
        var shelf = new GameUiRig(store: KeyValueStore.Open(data.Path));
        // "Gone" is in the catalogue but has no shelved scene. From the first level, Next
        // therefore picks a scene that cannot be loaded.
        shelf.Catalogue(new[] { "A1", "Gone" });
        shelf.Shelve(ControllerScene("SC A1"));
        shelf.Engine.Scenes.LoadSceneNow(shelf.LoadScene("SC A1")!);
        shelf.Frames(1);
        // The second rig opened its scene last, so the current controller belongs to it and not to
        // the rig from the constructor.
        UIGame.instance!.OnNextDown();
        shelf.Frames(2);
        Assert.Equal("SC A1", shelf.Engine.Scenes.ActiveSceneName);
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("SC Gone"));
    }
}
