using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// The game's pause: game time stops (physics, the level's waits, game-time tweens) and comes back at the
/// scale it had (a slow motion stays slow). Each engine has its own.
/// </summary>
public static class GamePause
{
    private sealed class State
    {
        public bool paused;
        public float scaleBefore = 1f;
    }

    private static readonly EngineLocal<State> States = new(static () => new State());

    public static bool IsPaused => States.Value.paused;

    public static void Pause()
    {
        var s = States.Value;
        if (s.paused) return;
        s.paused = true;
        float scale = Time.TimeScale;
        // a scale already at 0 (the window was covered) must not be what resume brings back
        s.scaleBefore = scale > 0f ? scale : 1f;
        Time.TimeScale = 0f;
        Log.Info("paused");
    }

    public static void Resume()
    {
        var s = States.Value;
        if (!s.paused) return;
        s.paused = false;
        Time.TimeScale = s.scaleBefore;
        Log.Info("resumed");
    }
}
