namespace Arcburst.Game.Services;

/// <summary>How much the analytics service writes to its own log.</summary>
public enum AnalyticsLogLevel { Verbose, Debug, Info, Warning, Error, None }
