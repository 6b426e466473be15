namespace Arcburst.Platform.Hosting;

/// <summary>
/// Checks the files a run reads and writes before anything starts, so that a wrong path is one plain
/// line at once rather than a fault minutes into a run. Folders are never created for an output: a
/// mistyped folder would otherwise quietly collect files in a place nobody looks.
/// </summary>
public static class RunFiles
{
    /// <summary>Throws <see cref="StartupException"/> naming the option for the first path that cannot be used.</summary>
    public static void Check(HostOptions options)
    {
        if (options.InputFile != null) CheckReadable("--input", options.InputFile);
        if (options.AudioOutFile != null) CheckWritable("--audio-out", options.AudioOutFile);
        // a headless run warns that it draws no screenshot and writes nothing there
        if (options.ScreenshotFile != null && !options.Headless) CheckWritable("--screenshot", options.ScreenshotFile);
        if (options.RecordFile != null) CheckWritable("--record", options.RecordFile);
    }

    public static void CheckReadable(string option, string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw Problem(option, path, "is a folder, not a file");
        if (!File.Exists(full)) throw Problem(option, path, "no such file");
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Problem(option, path, $"cannot be read ({Reason(e)})");
        }
    }

    public static void CheckWritable(string option, string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (Directory.Exists(full)) throw Problem(option, path, "is a folder, not a file");
        if (folder != null && !Directory.Exists(folder))
            throw Problem(option, path, File.Exists(folder) ? $"'{folder}' is a file, not a folder" : $"the folder '{folder}' does not exist");
        try
        {
            // an existing file is opened without being changed; a new one is made and removed again
            using var stream = File.Exists(full)
                ? new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1)
                : new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        // a folder that exists but will not hold the file (a system folder) answers "not found"
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Problem(option, path, "cannot be written (that folder does not take new files)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Problem(option, path, $"cannot be written ({Reason(e)})");
        }
    }

    private static StartupException Problem(string option, string path, string what) => new($"{option} '{path}': {what}");

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => OneLine(e.Message),
    };

    /// <summary>An exception's message made to fit one line.</summary>
    public static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
