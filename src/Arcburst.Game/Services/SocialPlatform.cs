using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Services;

/// <summary>
/// Stands in for the social platform's SDK: it initialises at once (reporting completion on the next
/// frame), records app activations, and tells its hide callback when the window is covered or comes back
/// (focus lost or minimised: hidden; focused again: shown). It talks to no network.
/// </summary>
public static class SocialPlatform
{
    // one run of the game is one engine: each keeps its own connection
    private sealed class State
    {
        public Action<bool>? hideCallback;
        public WindowState? window;
        public bool initialized;
        public int activations;

        public void OnShownChanged(bool shown)
        {
            Log.Info(shown ? "social platform: game shown" : "social platform: game hidden");
            hideCallback?.Invoke(shown);
        }
    }

    private static readonly EngineLocal<State> States = new(static () => new State());

    private static State Run => States.Of(Engine.Current);

    public static bool IsInitialized => Run.initialized;

    /// <summary>App activations recorded in this run.</summary>
    public static int Activations => Run.activations;

    /// <summary>
    /// Initialises the platform. <paramref name="onInitComplete"/> runs on the next frame;
    /// <paramref name="onHideGame"/> gets false when the game is covered and true when it is shown again.
    /// </summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        var engine = Engine.Current;
        var run = States.Of(engine);
        run.initialized = true;
        run.hideCallback = onHideGame;
        if (run.window == null)
        {
            run.window = WindowState.Of(engine);
            run.window.ShownChanged += run.OnShownChanged;
        }
        Log.Info("social platform initialised");
        if (onInitComplete != null) engine.ScheduleRealTime(0, onInitComplete);
    }

    public static void ActivateApp()
    {
        var run = Run;
        run.activations++;
        Log.Info($"social platform: app activation recorded ({run.activations} in this run)");
    }
}
