namespace Arcburst.Platform.Core;

/// <summary>
/// The engine log: one line per message to stderr, filtered by level. The process has one stderr and one
/// level the host sets from its command line; code that wants the lines (tests, tools) listens in a scope
/// that covers only its own flow of work, so engines on other threads neither reach its listener nor
/// change its level.
/// </summary>
public static class Log
{
    private static LogLevel processLevel = LogLevel.Info;
    private static readonly AsyncLocal<Listener?> listening = new();

    /// <summary>The level in force: the innermost listening scope's, else the process's.</summary>
    public static LogLevel Level
    {
        get => listening.Value?.level ?? processLevel;
        set
        {
            if (listening.Value is { } scope) scope.level = value;
            else processLevel = value;
        }
    }

    /// <summary>Where lines go (the process's stderr).</summary>
    public static TextWriter Writer { get; set; } = Console.Error;

    /// <summary>
    /// Calls <paramref name="onLine"/> for every line that passes <paramref name="level"/> in this flow of work
    /// (this thread and the tasks and threads it starts) until the returned scope is disposed.
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> onLine, LogLevel level = LogLevel.Info)
    {
        var scope = new Listener(onLine, level, listening.Value);
        listening.Value = scope;
        return scope;
    }

    /// <summary>Silences every line in this flow of work until the returned scope is disposed (hidden runs).</summary>
    public static IDisposable Quiet() => Listen(static (_, _) => { }, Silent);

    // below every level: nothing passes
    private const LogLevel Silent = (LogLevel)(-1);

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
        for (var scope = listening.Value; scope != null; scope = scope.outer)
            if (!scope.closed && level <= scope.level) scope.onLine(level, message);
    }

    private sealed class Listener(Action<LogLevel, string> onLine, LogLevel level, Listener? outer) : IDisposable
    {
        public readonly Action<LogLevel, string> onLine = onLine;
        public LogLevel level = level;
        public readonly Listener? outer = outer;
        public bool closed;

        public void Dispose()
        {
            closed = true;
            // scopes close in the order they opened; one closed out of order just stops listening
            if (listening.Value == this) listening.Value = outer;
        }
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
