using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// Stands in for the analytics service: it records how it was configured and that it started, and
/// sends nothing anywhere. The application key is kept only to know one was given; it is never shown.
/// </summary>
public static class AnalyticsService
{
    // one run of the game is one engine: each keeps its own record
    private sealed class State
    {
        public string? applicationKey;
        public AnalyticsConfiguration? configuration;
        public int startCount;
    }

    private static readonly EngineLocal<State> States = new(static () => new State());

    private static State Run => States.Of(Engine.Current);

    /// <summary>The configuration of the last start, or none.</summary>
    public static AnalyticsConfiguration? Configuration => Run.configuration;

    public static bool IsStarted => Run.applicationKey != null;

    /// <summary>Starts in this run (a start scene opened several times starts it again).</summary>
    public static int StartCount => Run.startCount;

    public static void Start(string applicationKey, AnalyticsConfiguration configuration)
    {
        var run = Run;
        run.applicationKey = applicationKey;
        run.configuration = configuration;
        run.startCount++;
        Log.Info($"analytics started ({configuration}); nothing is sent from the desktop");
    }
}
