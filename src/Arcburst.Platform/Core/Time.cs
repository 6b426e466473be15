/*
 * Forwards to the clock of Engine.Current, looked up anew on each access, so nothing is cached
 * here and values follow whichever engine is current. Setting TimeScale changes that engine's
 * clock directly.
 */
namespace Arcburst.Platform.Core;

/// <summary>The running engine's clock, for components.</summary>
public static class Time
{
    public static float DeltaTime => Engine.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => Engine.Current.Time.UnscaledDeltaTime;
    public static double Now => Engine.Current.Time.Now;
    public static double RealTimeSinceStartup => Engine.Current.Time.RealTimeSinceStartup;
    public static double WallClock => Engine.Current.Time.WallClock;
    public static long FrameCount => Engine.Current.Time.FrameCount;
    public static float TimeScale
    {
        get => Engine.Current.Time.TimeScale;
        set => Engine.Current.Time.TimeScale = value;
    }
}
