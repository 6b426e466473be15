using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.UI;

/// <summary>
/// The UI fonts of content/fonts. A text names a font by its file name without the extension; an empty
/// name takes the default of content/fonts/fonts.yaml, and characters a font lacks come from its fallback.
/// </summary>
public sealed class FontLibrary
{
    public const string SettingsFile = "fonts.yaml";
    private const string DefaultName = "LeagueSpartan-Bold";
    private const string FallbackName = "DejaVuSans";

    private readonly string? folder;
    private readonly Dictionary<string, FontFace> byName = new(StringComparer.Ordinal);
    private readonly List<FontFace> faces = new();
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public FontFace Default { get; }
    public FontFace? Fallback { get; }
    /// <summary>Every face loaded so far, by id.</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <param name="folder">content/fonts; null or missing gives a stand-in face that still lays text out.</param>
    public FontLibrary(string? folder)
    {
        this.folder = folder != null && Directory.Exists(folder) ? folder : null;
        string defaultName = DefaultName, fallbackName = FallbackName;
        ReadSettings(ref defaultName, ref fallbackName);
        Default = TryLoad(defaultName) ?? Add(FontFace.StandIn(defaultName), defaultName);
        Fallback = fallbackName.Length > 0 ? TryLoad(fallbackName) : null;
    }

    private void ReadSettings(ref string defaultName, ref string fallbackName)
    {
        if (folder == null) return;
        var path = Path.Combine(folder, SettingsFile);
        if (!File.Exists(path)) return;
        try
        {
            using var reader = new StreamReader(path);
            var yaml = new YamlStream();
            yaml.Load(reader);
            if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode map) return;
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                string value = (v as YamlScalarNode)?.Value ?? "";
                if (key == "default") defaultName = value;
                else if (key == "fallback") fallbackName = value;
                else Log.Warning($"{path}:{k.Start.Line}:{k.Start.Column}: unknown key '{key}' (expected default, fallback)");
            }
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            Log.Warning($"{path}:{e.Start.Line}:{e.Start.Column}: not valid YAML; the built-in font choice stands");
        }
    }

    /// <summary>The named face, or the default (with one warning) when there is no such font.</summary>
    public FontFace Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Default;
        if (byName.TryGetValue(name, out var face)) return face;
        return TryLoad(name) ?? Default;
    }

    /// <summary>The face that draws a character: the text's own when it has it, else the fallback's.</summary>
    public FontFace FaceFor(FontFace main, int codepoint)
    {
        if (main.HasGlyph(codepoint) || Fallback == null) return main;
        return Fallback.HasGlyph(codepoint) ? Fallback : main;
    }

    private FontFace? TryLoad(string name)
    {
        if (byName.TryGetValue(name, out var known)) return known;
        string? path = null;
        if (folder != null && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains(".."))
        {
            foreach (var ext in new[] { ".ttf", ".otf" })
            {
                var candidate = Path.Combine(folder, name + ext);
                if (File.Exists(candidate)) { path = candidate; break; }
            }
        }
        if (path == null)
        {
            if (reported.Add(name)) Log.Warning($"no font '{name}' in content/fonts (.ttf or .otf); using the default font");
            return null;
        }
        try { return Add(FontFace.Load(path), name); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (reported.Add(name)) Log.Warning($"font '{name}' cannot be read ({e.Message}); using the default font");
            return null;
        }
    }

    private FontFace Add(FontFace face, string name)
    {
        face.Id = faces.Count;
        faces.Add(face);
        byName[name] = face;
        return face;
    }
}
