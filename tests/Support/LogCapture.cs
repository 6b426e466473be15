/*
 * Gathers log messages through a listener held until Dispose, appending and filtering them under
 * one lock on the list itself.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable listening;
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public LogCapture(LogLevel level = LogLevel.Info) => listening = Log.Listen(OnWritten, level);

    private void OnWritten(LogLevel level, string message)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public IEnumerable<string> At(LogLevel level)
    {
        // ToList runs the lazy query before the lock is released, so callers get a snapshot.
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    public void Dispose() => listening.Dispose();
}
