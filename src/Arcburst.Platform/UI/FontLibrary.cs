using Arcburst.Platform.Core;

namespace Arcburst.Platform.UI;

/// <summary>
/// The UI fonts of content/fonts. A text names a font by its file name without the extension; an empty
/// name takes the default of content/fonts/fonts.yaml, and characters a font lacks come from its fallback.
/// </summary>
public sealed class FontLibrary
{
    public const string SettingsFile = FontSettings.File;
    /// <summary>The fonts used when fonts.yaml does not name them.</summary>
    internal const string BuiltInDefault = "LeagueSpartan-Bold", BuiltInFallback = "DejaVuSans";
    /// <summary>The file kinds a font name is looked up as, in this order.</summary>
    internal static readonly string[] Extensions = [".ttf", ".otf"];

    private readonly string? folder;
    private readonly Dictionary<string, FontFace> byName = new(StringComparer.Ordinal);
    private readonly List<FontFace> faces = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    // why each font that could not be loaded was not, so it is tried once
    private readonly Dictionary<string, string> problems = new(StringComparer.Ordinal);

    public FontFace Default { get; }
    public FontFace? Fallback { get; }
    /// <summary>Every face loaded so far, by id.</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <param name="folder">content/fonts; null or missing gives a stand-in face that still lays text out.</param>
    public FontLibrary(string? folder)
    {
        this.folder = folder != null && Directory.Exists(folder) ? folder : null;
        string defaultName = BuiltInDefault, fallbackName = BuiltInFallback;
        if (this.folder != null)
        {
            var settings = FontSettings.Read(Path.Combine(this.folder, SettingsFile), Path.Combine(this.folder, SettingsFile));
            foreach (var error in settings.Errors) Log.Warning(error.ToString());
            defaultName = settings.Default;
            fallbackName = settings.Fallback;
        }
        string? fallbackProblem = null;
        Fallback = fallbackName.Length > 0 ? TryLoad(fallbackName, out fallbackProblem) : null;
        var main = TryLoad(defaultName, out string? problem);
        if (main == null)
        {
            // one warning, and texts still show: in the fallback font, or in a stand-in the backend draws its own way
            string instead = Fallback != null ? $"texts use the fallback font '{fallbackName}'"
                : fallbackProblem != null ? $"and the fallback '{fallbackName}' {fallbackProblem}; texts use a built-in stand-in font"
                : "texts use a built-in stand-in font";
            Log.Warning($"the default font '{defaultName}' {problem}; {instead}");
            main = Fallback ?? Add(FontFace.StandIn(defaultName), defaultName);
            byName[defaultName] = main;
        }
        else if (fallbackProblem != null)
            Log.Warning($"the fallback font '{fallbackName}' {fallbackProblem}; characters the default font lacks are not drawn");
        Default = main;
        // what was said here is not said again when a text names that font
        if (fallbackProblem != null) reported.Add(fallbackName);
    }

    /// <summary>Whether a text could name a font by this: a file name without folders.</summary>
    internal static bool IsFontName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..") && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The file of a font name in a fonts folder (.ttf first, then .otf), or null when there is none.</summary>
    internal static string? FileOf(string? folder, string name)
    {
        if (folder == null || !IsFontName(name)) return null;
        foreach (var ext in Extensions)
        {
            var candidate = Path.Combine(folder, name + ext);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The named face, or the default (with one warning) when there is no such font.</summary>
    public FontFace Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        if (byName.TryGetValue(name, out var face)) return face;
        var loaded = TryLoad(name, out string? problem);
        if (loaded == null && reported.Add(name)) Log.Warning($"font '{name}' {problem}; using the default font");
        return loaded ?? Default;
    }

    /// <summary>The face that draws a character: the text's own when it has it, else the fallback's.</summary>
    public FontFace FaceFor(FontFace main, int codepoint)
    {
        if (main.HasGlyph(codepoint) || Fallback == null) return main;
        return Fallback.HasGlyph(codepoint) ? Fallback : main;
    }

    /// <summary>The face of a font name, or null with what is wrong (also kept for later asks).</summary>
    private FontFace? TryLoad(string name, out string? problem)
    {
        problem = null;
        if (byName.TryGetValue(name, out var known)) return known;
        if (problems.TryGetValue(name, out problem)) return null;
        string? path = FileOf(folder, name);
        if (path == null) problem = "is not in content/fonts (no .ttf or .otf of that name)";
        else
        {
            try { return Add(FontFace.Load(path), name); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                problem = $"cannot be used ({e.Message})";
            }
        }
        problems[name] = problem;
        return null;
    }

    private FontFace Add(FontFace face, string name)
    {
        face.Id = faces.Count;
        faces.Add(face);
        byName[name] = face;
        return face;
    }
}
