using System.Globalization;

namespace Arcburst.Platform.Core;

/// <summary>
/// Reading files a user controls without hanging on one that is not a file: a named pipe (opened for
/// reading it waits for a writer) or a device (it never ends).
/// </summary>
public static class FileProbe
{
    public enum Kind { Missing, File, Folder, Pipe, Unopenable }

    /// <summary>
    /// What the entry at <paramref name="path"/> is, following links. Pipes, sockets and devices report
    /// no size, and .NET tells no file type apart from folders and links; opened for reading and writing a
    /// pipe does not wait for a writer (for reading only it would), and it cannot seek. Only zero-length
    /// entries are opened.
    /// </summary>
    public static Kind Probe(string path, out string? detail)
    {
        detail = null;
        var info = new FileInfo(path);
        if ((int)info.Attributes == -1) return Kind.Missing;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return Kind.Folder;
        if (info.Length > 0) return Kind.File;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 1);
            return probe.CanSeek ? Kind.File : Kind.Pipe;
        }
        // no right to write: taken as a read-only empty file
        catch (UnauthorizedAccessException) { return Kind.File; }
        catch (IOException e) { detail = e.Message; return Kind.Unopenable; }
    }

    /// <summary>Why the entry at <paramref name="path"/> must not be read as a file, or null when it may (or is missing).</summary>
    public static string? NotAFile(string path) => Probe(path, out var detail) switch
    {
        Kind.Folder => "is a folder, not a file",
        Kind.Pipe => "is a named pipe or socket, not a file",
        Kind.Unopenable => $"cannot be opened as a file ({detail})",
        _ => null,
    };

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, reading no further than <paramref name="max"/>
    /// whatever the file claims its length is (a device never ends); throws <see cref="InvalidDataException"/>
    /// for a pipe or an oversized file, <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static byte[] ReadBounded(string path, long max)
    {
        if (NotAFile(path) is { } why) throw new InvalidDataException($"the entry {why}");
        return TryReadBounded(path, max, out long claimed)
            ?? throw new InvalidDataException(claimed >= 0
                ? $"the file is {Size(claimed)}; it may be at most {Size(max)}"
                : $"the file is more than {Size(max)}, the most it may be");
    }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>, or null when it holds more than <paramref name="max"/>:
    /// <paramref name="claimed"/> is then the length it reports, or -1 when it reported none and reading ran
    /// past the limit. Throws <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static byte[]? TryReadBounded(string path, long max, out long claimed)
    {
        claimed = -1;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > max) { claimed = stream.Length; return null; }
        using var bytes = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + n > max) return null;
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    /// <summary>A size for a message: MiB with one decimal from a mebibyte, else whole KiB rounded up.</summary>
    internal static string Size(long bytes) => bytes >= 1024 * 1024
        ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MiB")
        : string.Create(CultureInfo.InvariantCulture, $"{(bytes + 1023) / 1024} KiB");
}
