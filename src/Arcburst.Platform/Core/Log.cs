namespace Arcburst.Platform.Core;

public enum LogLevel { Error = 0, Warning = 1, Info = 2, Debug = 3 }

/// <summary>The engine log: one line per message to stderr, filtered by level.</summary>
public static class Log
{
    public static LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Where lines go; tests swap it to capture output.</summary>
    public static TextWriter Writer { get; set; } = Console.Error;

    /// <summary>Raised for every line that passes the filter (tests and tools listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static bool Enabled(LogLevel level) => level <= Level;

    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled(level)) return;
        string tag = level switch
        {
            LogLevel.Error => "error",
            LogLevel.Warning => "warning",
            LogLevel.Info => "info",
            _ => "debug",
        };
        Writer.WriteLine($"[{tag}] {message}");
        Written?.Invoke(level, message);
    }

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.ToLowerInvariant())
        {
            case "error": level = LogLevel.Error; return true;
            case "warning": case "warn": level = LogLevel.Warning; return true;
            case "info": level = LogLevel.Info; return true;
            case "debug": level = LogLevel.Debug; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}
