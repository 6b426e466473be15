using System.Text.Json;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// Where the analytics application key comes from: the environment variable
/// <see cref="EnvironmentVariable"/>, else the "analyticsKey" entry of <see cref="FileName"/> in the data
/// folder. The key is a secret: nothing here writes it to the log, and a bad one is reported without it.
/// </summary>
public static class AnalyticsSettings
{
    public const string EnvironmentVariable = "ARCBURST_ANALYTICS_KEY";
    public const string FileName = "settings.json";
    public const string FileKey = "analyticsKey";
    public const int KeyLength = 20;

    /// <summary>The key as set, or null when neither the environment nor the settings file gives one.</summary>
    public static string? ReadKey(string? dataDirectory)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return dataDirectory == null ? null : ReadFromFile(Path.Combine(dataDirectory, FileName));
    }

    /// <summary>Exactly <see cref="KeyLength"/> upper-case letters A to Z or digits.</summary>
    public static bool IsValid(string? key)
    {
        if (key == null || key.Length != KeyLength) return false;
        foreach (char c in key)
            if (c is not (>= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }

    private static string? ReadFromFile(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty(FileKey, out var value) && value.ValueKind == JsonValueKind.String)
                return value.GetString();
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // the parser's message may quote the file, and so the key: say only which file
            Log.Warning($"the settings file '{path}' cannot be read as JSON; its settings are ignored");
            return null;
        }
    }
}
