/*
 * Builds the analytics options through chained calls on one mutable object: each With call sets
 * its property and appends a text entry, which ToString joins for the service's start message.
 */
namespace Arcburst.Game.Services;

/// <summary>The options the analytics service starts with, kept in the order they were given.</summary>
public sealed class AnalyticsConfiguration
{
    /// <summary>
    /// Append-only: setting an option twice lists both, as in "logging on, logging off", while its
    /// property holds the last value.
    /// </summary>
    private readonly List<string> options = new();

    public bool CrashReporting { get; private set; }
    public bool Logging { get; private set; }
    /// <summary>
    /// This default adds no entry to the list; only WithLogLevel does.
    /// </summary>
    public AnalyticsLogLevel LogLevel { get; private set; } = AnalyticsLogLevel.Info;
    public bool Messaging { get; private set; }

    /// <summary>Each option as it was set, e.g. "crash reporting on", in order.</summary>
    public IReadOnlyList<string> Options => options;

    public AnalyticsConfiguration WithCrashReporting(bool on)
    {
        CrashReporting = on;
        options.Add("crash reporting " + OnOff(on));
        return this;
    }

    public AnalyticsConfiguration WithLogging(bool on)
    {
        Logging = on;
        options.Add("logging " + OnOff(on));
        return this;
    }

    public AnalyticsConfiguration WithLogLevel(AnalyticsLogLevel level)
    {
        LogLevel = level;
        options.Add("log level " + level.ToString().ToLowerInvariant());
        return this;
    }

    public AnalyticsConfiguration WithMessaging(bool on)
    {
        Messaging = on;
        options.Add("messaging " + OnOff(on));
        return this;
    }

    public override string ToString() => string.Join(", ", options);

    private static string OnOff(bool on) => on ? "on" : "off";
}
