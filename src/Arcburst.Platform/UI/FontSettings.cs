using Arcburst.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.UI;

/// <summary>
/// content/fonts/fonts.yaml: the font texts take when they name none, and the fallback that draws the
/// characters a font lacks. Read the way every content file is, so the check and the game agree on it.
/// </summary>
internal sealed class FontSettings
{
    public const string File = "fonts.yaml";
    private static readonly string[] Keys = ["default", "fallback"];

    public string Default { get; private set; } = FontLibrary.BuiltInDefault;
    public string Fallback { get; private set; } = FontLibrary.BuiltInFallback;
    /// <summary>Where the file names each font, for errors about the named file.</summary>
    public YamlNode? DefaultAt { get; private set; }
    public YamlNode? FallbackAt { get; private set; }
    public List<ContentError> Errors { get; } = new();

    /// <summary>Reads the file; a missing file keeps the built-in names, a broken one keeps what could be read.</summary>
    public static FontSettings Read(string path, string displayPath)
    {
        var settings = new FontSettings();
        if (!System.IO.File.Exists(path)) return settings;
        var file = ContentFile.Read(path, displayPath);
        if (file.Root is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                if (Array.IndexOf(Keys, key) < 0) { file.Error(k, $"unknown key '{key}' (expected default, fallback)"); continue; }
                bool isDefault = key == "default";
                string? value = ValueReader.IsNull(v) ? "" : (v as YamlScalarNode)?.Value;
                if (value == null || (isDefault && value.Length == 0))
                {
                    file.Error(v, isDefault ? "expected the name of a font file in fonts/ (without .ttf or .otf)"
                        : "expected the name of a font file in fonts/ (without .ttf or .otf), or nothing for no fallback");
                    continue;
                }
                if (value.Length > 0 && !FontLibrary.IsFontName(value))
                {
                    file.Error(v, $"'{value}' is not a font name: a file name in fonts/ without its extension");
                    continue;
                }
                if (isDefault) { settings.Default = value; settings.DefaultAt = v; }
                else { settings.Fallback = value; settings.FallbackAt = v; }
            }
        }
        else if (file.Root != null) file.Error(file.Root, "expected a mapping with default and fallback");
        settings.Errors.AddRange(file.Errors);
        return settings;
    }
}
