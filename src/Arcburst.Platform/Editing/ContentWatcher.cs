using System.Collections.Concurrent;
using System.Diagnostics;

namespace Arcburst.Platform.Editing;

/// <summary>
/// Watches a content folder for saved YAML files. Changes arrive on the watcher's threads and are taken on the
/// main thread once the folder has been quiet for a moment, so one save (temporary file, rename) is one change.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    private const double QuietSeconds = 0.03;
    private readonly FileSystemWatcher watcher;
    private readonly ConcurrentQueue<(string path, double at)> events = new();
    private readonly SortedSet<string> pending = new(StringComparer.Ordinal);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string root;
    private double last = double.NegativeInfinity;

    public ContentWatcher(string root)
    {
        this.root = Path.GetFullPath(root);
        watcher = new FileSystemWatcher(this.root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Note(e.FullPath);
        watcher.Created += (_, e) => Note(e.FullPath);
        watcher.Deleted += (_, e) => Note(e.FullPath);
        watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Seconds on the watcher's clock, the one <see cref="FirstSeen"/> is read on.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>When the first change of the batch last taken was seen.</summary>
    public double FirstSeen { get; private set; }

    private void Note(string fullPath)
    {
        if (fullPath.EndsWith(".yaml", StringComparison.Ordinal)) events.Enqueue((fullPath, clock.Elapsed.TotalSeconds));
    }

    /// <summary>The content-relative paths changed since the last call, once the folder is quiet; empty otherwise.</summary>
    public IReadOnlyList<string> Take()
    {
        while (events.TryDequeue(out var e))
        {
            if (pending.Count == 0) FirstSeen = e.at;
            pending.Add(Path.GetRelativePath(root, e.path).Replace('\\', '/'));
            last = e.at;
        }
        if (pending.Count == 0 || Now - last < QuietSeconds) return Array.Empty<string>();
        var taken = pending.ToArray();
        pending.Clear();
        return taken;
    }

    public void Dispose() => watcher.Dispose();
}
