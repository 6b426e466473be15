using System.Text.Json;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Storage;

/// <summary>
/// Persistent integers by key. Every write replaces the file atomically (temp file, flush, rename),
/// so a crash leaves either the old or the new state, never a torn one.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string FileName = "progress.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;

    private KeyValueStore(string? path) => this.path = path;

    /// <summary>A store that lives only as long as the process (tests, tools).</summary>
    public static KeyValueStore InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="directory"/>; a corrupt file is set aside and the store starts empty.</summary>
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
        if (path == null || !File.Exists(path)) return;
        try
        {
            var json = File.ReadAllText(path);
            var doc = JsonSerializer.Deserialize<Dictionary<string, int>>(json)
                      ?? throw new JsonException("the file holds no object");
            foreach (var (k, v) in doc) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            string aside = path + ".bak";
            try { File.Copy(path, aside, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { aside = "(could not be copied)"; }
            Log.Warning($"saved progress in '{path}' is unreadable ({e.Message}); kept aside as '{aside}', starting from defaults");
        }
    }

    private void Save()
    {
        if (path == null) return;
        string temp = path + ".tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(values, StringComparer.Ordinal),
                Indented);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save progress to '{path}': {e.Message}");
        }
    }
}

