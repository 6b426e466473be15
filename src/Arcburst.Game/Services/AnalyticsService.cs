using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// Stands in for the analytics service: it records how it was configured and that it started, and
/// sends nothing anywhere. The application key is kept only to know one was given; it is never shown.
/// </summary>
public static class AnalyticsService
{
    private static string? applicationKey;

    static AnalyticsService() => Engine.RegisterStaticReset(Reset);

    /// <summary>The configuration of the last start, or none.</summary>
    public static AnalyticsConfiguration? Configuration { get; private set; }

    public static bool IsStarted => applicationKey != null;

    /// <summary>Starts in this run (a start scene opened several times starts it again).</summary>
    public static int StartCount { get; private set; }

    public static void Start(string applicationKey, AnalyticsConfiguration configuration)
    {
        AnalyticsService.applicationKey = applicationKey;
        Configuration = configuration;
        StartCount++;
        Log.Info($"analytics started ({configuration}); nothing is sent from the desktop");
    }

    private static void Reset()
    {
        applicationKey = null;
        Configuration = null;
        StartCount = 0;
    }
}
