using Arcburst.Game.UI;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.UI;

/// <summary>
/// One run of the shipped game on a data folder, at 540x960 and 60 frames a second: a new instance over
/// the same folder is the game started again.
/// </summary>
internal sealed class ShippedGame
{
    public const float Dt = 1 / 60f;
    private static readonly Lazy<ContentLibrary> Shared = new(() =>
        ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry()));

    public Engine Engine { get; }

    public ShippedGame(string dataFolder, string? script = null)
    {
        Engine = new Engine(new EngineOptions
        {
            Content = Shared.Value, Store = KeyValueStore.Open(dataFolder), ScreenWidth = 540, ScreenHeight = 960, RethrowHookExceptions = true,
        });
        if (script != null) Engine.InputSource = new ScriptedInput(InputScript.Parse(script, "test script"), Engine);
    }

    public static string LevelScript(string scene) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", scene + ".txt"));

    public ShippedGame Open(string scene)
    {
        Assert.False(Engine.Scenes.LoadScene(scene).Failed);
        Engine.Frame(Dt);
        return this;
    }

    /// <summary>Frames for this much simulation time, paused or not.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    public void Press(Key key, double thenSeconds = 0.5)
    {
        Engine.Input.SetKey(key, true);
        Engine.Frame(Dt);
        Engine.Input.SetKey(key, false);
        Run(thenSeconds);
    }

    public UIGame Ui => UIGame.instance!;

    public static bool Shown(UIPage? page) => page != null && page.SceneObject.ActiveInHierarchy && page.State;
}
