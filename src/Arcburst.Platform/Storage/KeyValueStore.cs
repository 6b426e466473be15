using System.Globalization;
using System.Text;
using System.Text.Json;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Storage;

/// <summary>
/// Persistent integers by key. Every write replaces the file atomically (temp file, flush, rename),
/// so a crash leaves either the old or the new state, never a torn one.
/// </summary>
public sealed partial class KeyValueStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string FileName = "progress.json";

    /// <summary>The largest file read as saved progress; the store holds a few dozen integers.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;

    private KeyValueStore(string? path) => this.path = path;

    /// <summary>A store that lives only as long as the process (tests, tools).</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>
    /// Opens the store in <paramref name="directory"/>. A file that cannot be saved progress (damaged, too big,
    /// or a link, folder or pipe in its place) is set aside as <c>progress.json.bak</c>, with one warning,
    /// and the store starts empty.
    /// </summary>
    public static KeyValueStore Open(string directory)
    {
        Directory.CreateDirectory(directory);
        var store = new KeyValueStore(Path.Combine(directory, FileName));
        store.Load();
        return store;
    }

    public string? FilePath => path;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every key and value, for the state digest; the caller sorts (this is a dictionary).</summary>
    internal IReadOnlyDictionary<string, int> Values => values;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && path != null && File.Exists(path)) return;
        values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        Save();
    }

    private void Load()
    {
        if (path == null) return;
        var entry = Inspect(path);
        string? problem = entry.Kind switch
        {
            EntryKind.None => null,
            EntryKind.File when entry.Length == 0 => "is empty",
            EntryKind.File when entry.Length > MaxFileBytes =>
                string.Create(CultureInfo.InvariantCulture, $"is {entry.Length} bytes, more than the {MaxFileBytes} a save may hold"),
            EntryKind.File => Read(path),
            _ => Describe(entry),
        };
        if (problem == null) return;
        values.Clear();
        string outcome = SetAside(path, entry.Kind, out var aside)
            ? $"kept aside as '{aside}'"
            : $"it could not be kept aside ({aside})";
        Log.Warning($"saved progress in '{path}' {problem}; {outcome}, starting from defaults");
    }

    /// <summary>Reads the regular file at <paramref name="file"/> into the store; what is wrong with it, or null.</summary>
    private string? Read(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            // a pipe that reported a size; reading it could wait for ever
            if (!stream.CanSeek) return "is a named pipe, not a file";
            using var bytes = new MemoryStream();
            var chunk = new byte[4096];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                bytes.Write(chunk, 0, n);
                if (bytes.Length > MaxFileBytes)
                    return string.Create(CultureInfo.InvariantCulture, $"is more than the {MaxFileBytes} bytes a save may hold");
            }
            bytes.Position = 0;
            using var text = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var doc = JsonSerializer.Deserialize<Dictionary<string, int>>(text.ReadToEnd())
                      ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in doc) values[k] = v;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"is unreadable ({e.Message})";
        }
    }

    private void Save()
    {
        if (path == null) return;
        string? temp = null;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values, StringComparer.Ordinal),
                Indented);
            var (fs, name) = CreateTemp(path);
            temp = name;
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // a rename replaces whatever holds the name, a link included, and never writes through it
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = Directory.Exists(path) && new FileInfo(path).LinkTarget == null ? $"'{path}' is a folder, not a file" : e.Message;
            Log.Error($"could not save progress to '{path}': {why}");
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
