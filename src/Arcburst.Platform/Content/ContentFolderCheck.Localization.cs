/*
 * Compares the language list with the collected table files in both directions, adding mismatches
 * to the shared errors list. The tables collection must be filled before this runs, or unlisted
 * tables go unnoticed.
 */
using Arcburst.Platform.Localization;

namespace Arcburst.Platform.Content;

internal sealed partial class ContentFolderCheck
{
    /// <summary>The language list against the tables: each listed language has a table, each table is listed.</summary>
    private void CheckLocalization()
    {
        string folder = LocalizationFiles.Folder;
        if (!Directory.Exists(Full(folder))) return;
        string listFile = folder + "/" + LocalizationFiles.LanguagesFile;
        if (!File.Exists(Full(listFile)))
        {
            // Without a list, the folder is an error only if it holds tables.
            if (tables.Count > 0)
                Error(listFile, $"missing: {folder}/ has tables but no {LocalizationFiles.LanguagesFile}, the list of languages in their fixed order");
            return;
        }
        if (new FileInfo(Full(listFile)).Length > MaxBytes(ContentFileKind.Languages)) return; // reported by the walk
        var listed = LocalizationFiles.ReadLanguages(Full(listFile), Display(listFile), errors);
        // Going on without a list would report each validly named table as unlisted.
        if (listed == null) return;
        var codes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (code, at) in listed)
        {
            // Codes compare by exact case, so a table en.yaml does not match a listed EN. A code
            // is recorded even when its table is missing.
            codes.Add(code);
            if (!File.Exists(Full($"{folder}/{code}.yaml")))
                errors.Add(new ContentError(Display(listFile), (int)at.Start.Line, (int)at.Start.Column,
                    $"the language '{code}' has no table ({folder}/{code}.yaml)"));
        }
        foreach (var table in tables)
        {
            // A table path ending in de.yaml gives the code de. The code's form is tested first,
            // so a malformed name is not told to join the list.
            string code = Path.GetFileNameWithoutExtension(table);
            if (!LocalizationFiles.IsLanguageCode(code))
                Error(table, $"'{code}' is not a language code (letters, digits, '-' or '_'), so no language can use this table");
            else if (!codes.Contains(code))
                Error(table, $"the language '{code}' is not listed in {LocalizationFiles.LanguagesFile}; list it (at the end) or remove the table");
        }
    }
}
