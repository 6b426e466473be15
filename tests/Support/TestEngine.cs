/*
 * Gives tests a log collector and shortcuts for creating an engine, attaching a recording probe
 * and stepping frames. The collector appends and reads under a lock on its list.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogLines : IDisposable
{
    private readonly IDisposable listening;
    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public LogLines() => listening = Log.Listen(OnWritten);

    private void OnWritten(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }

    /// <summary>
    /// The copy is made inside the lock, so later messages do not change a returned list.
    /// </summary>
    public List<string> At(LogLevel level) { lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Message).ToList(); }

    public void Dispose() => listening.Dispose();
}

internal static class TestEngine
{
    /// <summary>
    /// Shared default step: Frames(60) advances about one second.
    /// </summary>
    public const float Dt = 1 / 60f;

    public static Engine Create(IContentSource? content = null) =>
        new(new EngineOptions { RethrowHookExceptions = true, Content = content });

    public static Probe AddProbe(this SceneObject o, HookLog log)
    {
        // the log must be in place before the component's creation hooks run
        var p = new Probe { log = log };
        // Attaches this prepared instance, so the returned probe is the one writing to the log.
        o.AddComponent(p);
        return p;
    }

    public static void Frames(this Engine engine, int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) engine.Frame(dt);
    }
}
