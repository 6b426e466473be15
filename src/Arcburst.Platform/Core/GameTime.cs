namespace Arcburst.Platform.Core;

/// <summary>Frame clock: game time (scaled, clamped per frame) and real time.</summary>
public sealed class GameTime
{
    /// <summary>Longest game-time step of one frame, so a stall never tunnels the physics.</summary>
    public const float MaxFrameTime = 0.1f;

    private float timeScale = 1f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game time of this frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real time of this frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since the engine started.</summary>
    public double Now { get; private set; }
    /// <summary>
    /// Unscaled simulation time since the engine started: the sum of the frames' steps, whatever the time
    /// scale. It is what "real time" means inside the game (real-time tweens, routines, input scripts), so a
    /// replay repeats exactly; only <see cref="WallClock"/> reads the machine's clock.
    /// </summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>
    /// Seconds on the machine's clock, for what measures the machine itself (the frame-rate check). A window
    /// host sets a real clock; without one it is the simulation's unscaled time.
    /// </summary>
    public double WallClock => wallClock?.Invoke() ?? RealTimeSinceStartup;

    private Func<double>? wallClock;

    /// <summary>Sets the clock <see cref="WallClock"/> reads (null: the simulation's unscaled time).</summary>
    public void UseWallClock(Func<double>? clock) => wallClock = clock;
    public long FrameCount { get; private set; }

    internal void Advance(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        UnscaledDeltaTime = MathF.Min(realDt, MaxFrameTime);
        DeltaTime = MathF.Min(realDt * timeScale, MaxFrameTime);
        Now += DeltaTime;
        RealTimeSinceStartup += realDt;
        FrameCount++;
    }
}

