using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// A fault of the program itself, written down for whoever fixes it: the version, the command line and
/// the exception with its trace, in the data folder's <c>logs/</c>. The player sees one line saying where.
/// </summary>
public static class CrashReport
{
    public const string Folder = "logs";
    /// <summary>Older reports beyond this many are removed, so a game that keeps failing does not fill the disk.</summary>
    public const int Kept = 20;

    /// <summary>Writes the report and returns its path, or null with the reason when it could not be written.</summary>
    public static string? Write(string dataDir, string version, IReadOnlyList<string> args, Exception error, out string? failure)
    {
        failure = null;
        var now = DateTime.UtcNow;
        try
        {
            string folder = Path.Combine(dataDir, Folder);
            Directory.CreateDirectory(folder);
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"crash-{stamp}.txt");
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{stamp}-{n}.txt");
            File.WriteAllText(path, Text(version, args, error, now), new UTF8Encoding(false));
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = RunFiles.OneLine(e.Message);
            return null;
        }
    }

    public static string Text(string version, IReadOnlyList<string> args, Exception error, DateTime when)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"arcburst {version} crash report\n");
        text.Append(CultureInfo.InvariantCulture, $"time: {when:yyyy-MM-dd HH:mm:ss} UTC\n");
        text.Append(CultureInfo.InvariantCulture, $"system: {RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}\n");
        text.Append(CultureInfo.InvariantCulture, $"command line: arcburst {string.Join(' ', args.Select(Quote))}\n\n");
        text.Append(error.ToString().ReplaceLineEndings("\n")).Append('\n');
        return text.ToString();
    }

    private static string Quote(string arg) =>
        arg.Length > 0 && !arg.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'') ? arg : $"\"{arg.Replace("\"", "\\\"", StringComparison.Ordinal)}\"";

    private static void Prune(string folder)
    {
        var reports = new DirectoryInfo(folder).GetFiles("crash-*.txt").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(Kept);
        foreach (var old in reports)
        {
            try { old.Delete(); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
