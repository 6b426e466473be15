/*
 * Checks that the font settings read without errors and that the fonts they name resolve to
 * readable files. CheckFontSettings stops at the first obstacle, then hands each name to
 * NamedFont, which adds at most one error per call. The fonts map must be filled beforehand, since
 * a file absent from it counts as broken.
 */
using Arcburst.Platform.UI;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ContentFolderCheck
{
    /// <summary>fonts.yaml's shape, and that its default and fallback name font files that read.</summary>
    private void CheckFontSettings()
    {
        const string folder = FontsFolder;
        if (!Directory.Exists(Full(folder))) return;
        string file = folder + "/" + FontSettings.File;
        if (!File.Exists(Full(file)))
        {
            Error(file, $"missing: {folder}/ needs {FontSettings.File}, naming the default font and its fallback");
            return;
        }
        if (new FileInfo(Full(file)).Length > MaxBytes(ContentFileKind.FontSettings)) return; // reported by the walk
        var settings = FontSettings.Read(Full(file), Display(file));
        errors.AddRange(settings.Errors);
        // Names from settings that failed to read are not looked up, which avoids follow-on
        // errors.
        if (settings.Errors.Count > 0) return;
        NamedFont(file, settings.DefaultAt, settings.Default, "default");
        if (settings.Fallback.Length > 0) NamedFont(file, settings.FallbackAt, settings.Fallback, "fallback");
    }

    private void NamedFont(string file, YamlNode? at, string name, string role)
    {
        string? path = FontLibrary.FileOf(Full(FontsFolder), name);
        // The map's key is the file name with its extension, so a path ending in Body.otf is
        // looked up as Body.otf.
        string? problem = path == null ? $"there is no fonts/{name}.ttf or fonts/{name}.otf"
            : !fonts.TryGetValue(Path.GetFileName(path), out bool readable) || !readable ? $"fonts/{Path.GetFileName(path)} has errors (listed under its own file)"
            : null;
        if (problem == null) return;
        // A null node means the name is the built-in one, so the error falls back to 1:1.
        int line = at != null ? (int)at.Start.Line : 1, column = at != null ? (int)at.Start.Column : 1;
        string where = at != null ? "" : $" (the built-in {role}; name one with '{role}:')";
        errors.Add(new ContentError(Display(file), line, column, $"the {role} font '{name}' cannot be used{where}: {problem}"));
    }
}
