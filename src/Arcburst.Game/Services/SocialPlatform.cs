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
    private static Action<bool>? hideCallback;
    private static WindowState? window;

    static SocialPlatform() => Engine.RegisterStaticReset(Reset);

    public static bool IsInitialized { get; private set; }

    /// <summary>App activations recorded in this run.</summary>
    public static int Activations { get; private set; }

    /// <summary>
    /// Initialises the platform. <paramref name="onInitComplete"/> runs on the next frame;
    /// <paramref name="onHideGame"/> gets false when the game is covered and true when it is shown again.
    /// </summary>
    public static void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        var engine = Engine.Current;
        IsInitialized = true;
        hideCallback = onHideGame;
        if (window == null)
        {
            window = WindowState.Of(engine);
            window.ShownChanged += OnShownChanged;
        }
        Log.Info("social platform initialised");
        if (onInitComplete != null) engine.ScheduleRealTime(0, onInitComplete);
    }

    public static void ActivateApp()
    {
        Activations++;
        Log.Info($"social platform: app activation recorded ({Activations} in this run)");
    }

    private static void OnShownChanged(bool shown)
    {
        Log.Info(shown ? "social platform: game shown" : "social platform: game hidden");
        hideCallback?.Invoke(shown);
    }

    private static void Reset()
    {
        if (window != null) window.ShownChanged -= OnShownChanged;
        window = null;
        hideCallback = null;
        IsInitialized = false;
        Activations = 0;
    }
}
