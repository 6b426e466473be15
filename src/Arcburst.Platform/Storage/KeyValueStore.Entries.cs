using Arcburst.Platform.Core;

namespace Arcburst.Platform.Storage;

// What holds a name in the data folder, found without following a link or opening anything that could block
public sealed partial class KeyValueStore
{
    private const int TempNames = 4;

    private enum EntryKind { None, File, Link, Folder, Pipe, Unopenable }

    private readonly record struct Entry(EntryKind Kind, long Length = 0, string? Detail = null);

    /// <summary>Said once per store: a blocked temporary name is there until someone removes it.</summary>
    private bool warnedAboutTemp;

    private static Entry Inspect(string name)
    {
        var info = new FileInfo(name);
        // the link itself, wherever it points (a dangling one too)
        if (info.LinkTarget is { } target) return new Entry(EntryKind.Link, Detail: target);
        var attributes = info.Attributes;
        if ((int)attributes == -1) return new Entry(EntryKind.None);
        if (attributes.HasFlag(FileAttributes.Directory)) return new Entry(EntryKind.Folder);
        return FileProbe.Probe(name, out var detail) switch
        {
            FileProbe.Kind.Pipe => new Entry(EntryKind.Pipe),
            FileProbe.Kind.Unopenable => new Entry(EntryKind.Unopenable, Detail: detail),
            FileProbe.Kind.Missing => new Entry(EntryKind.None),
            _ => new Entry(EntryKind.File, info.Length),
        };
    }

    private static string Describe(Entry entry) => entry.Kind switch
    {
        EntryKind.Link => $"is a symbolic link to '{entry.Detail}', not a file",
        EntryKind.Folder => "is a folder, not a file",
        EntryKind.Pipe => "is a named pipe, not a file",
        EntryKind.Unopenable => $"cannot be opened as a file ({entry.Detail})",
        _ => "is a file",
    };

    /// <summary>Renames what holds <paramref name="name"/> to name.bak (a rename never opens or follows it); false with the reason when it cannot.</summary>
    private static bool SetAside(string name, EntryKind kind, out string aside)
    {
        aside = name + ".bak";
        try
        {
            if (kind == EntryKind.Folder)
            {
                // a folder cannot replace a file, so an older .bak file (or link) goes first
                var old = new FileInfo(aside);
                if (old.LinkTarget != null || old.Exists) File.Delete(aside);
                Directory.Move(name, aside);
            }
            else
            {
                File.Move(name, aside, overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Creates a new temporary file beside <paramref name="target"/>: progress.json.tmp, or when that name is held by
    /// something other than a file the next of progress.json.1.tmp ... A file left by an interrupted save is removed.
    /// Created as new, so it never opens an existing file or follows a link.
    /// </summary>
    private (FileStream Stream, string Name) CreateTemp(string target)
    {
        string? blocked = null;
        for (int i = 0; i < TempNames; i++)
        {
            string name = i == 0 ? target + ".tmp" : $"{target}.{i}.tmp";
            var entry = Inspect(name);
            if (entry.Kind == EntryKind.File) File.Delete(name);
            else if (entry.Kind != EntryKind.None)
            {
                blocked ??= $"'{name}' {Describe(entry)}";
                continue;
            }
            var stream = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            if (blocked != null && !warnedAboutTemp)
            {
                warnedAboutTemp = true;
                Log.Warning($"{blocked}; saving progress through '{name}' instead");
            }
            return (stream, name);
        }
        throw new IOException($"{blocked}, and so is every other temporary name up to '{target}.{TempNames - 1}.tmp'");
    }
}
