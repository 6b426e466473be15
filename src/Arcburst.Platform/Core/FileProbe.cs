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
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.CanSeek && stream.Length > max) throw new InvalidDataException(TooBig(stream.Length, max));
        using var bytes = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + n > max) throw new InvalidDataException($"the file is more than {Size(max)}, the most it may be");
            bytes.Write(buffer, 0, n);
        }
        return bytes.ToArray();
    }

    private static string TooBig(long length, long max) => $"the file is {Size(length)}; it may be at most {Size(max)}";

    internal static string Size(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : bytes >= 1024 ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
