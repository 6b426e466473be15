using System.Runtime.CompilerServices;

namespace Arcburst.Platform.Audio;

/// <summary>
/// Clips named by content: paths relative to the content folder's sounds/, read once per content
/// folder and shared. Nothing outside sounds/ can be named.
/// </summary>
internal static class SoundFiles
{
    public const string Folder = "sounds";

    private static readonly ConditionalWeakTable<object, Dictionary<string, AudioClip>> Caches = new();

    /// <summary>The clip at <paramref name="relative"/> under the content root's sounds/, or null with the reason.</summary>
    public static AudioClip? Load(object cacheOwner, string contentRoot, string relative, out string? error)
    {
        error = null;
        var full = Resolve(contentRoot, relative);
        if (full == null)
        {
            error = $"the sound '{relative}' must be a path inside {Folder}/ (no '..', no absolute path)";
            return null;
        }
        var cache = Caches.GetOrCreateValue(cacheOwner);
        lock (cache)
        {
            if (cache.TryGetValue(full, out var cached)) return cached;
            if (!File.Exists(full))
            {
                error = $"no sound '{relative}' (no {Folder}/{relative.Replace('\\', '/')})";
                return null;
            }
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target
                && !Path.GetFullPath(target.FullName).StartsWith(Path.GetFullPath(Path.Combine(contentRoot, Folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                error = $"the sound '{relative}' links to a file outside {Folder}/";
                return null;
            }
            try
            {
                var clip = AudioClip.LoadWav(full);
                cache[full] = clip;
                return clip;
            }
            catch (InvalidDataException e) { error = $"cannot read {Folder}/{relative}: {e.Message}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"cannot read {Folder}/{relative}: {e.Message}"; }
            return null;
        }
    }

    /// <summary>The full path of a sound, or null when the name could reach outside the sounds folder.</summary>
    internal static string? Resolve(string contentRoot, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains(':')) return null;
        foreach (var part in relative.Split('/', '\\'))
            if (part is "" or "." or ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        var folder = Path.GetFullPath(Path.Combine(contentRoot, Folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        return full.StartsWith(folder, StringComparison.Ordinal) ? full : null;
    }
}
