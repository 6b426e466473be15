/*
 * Classifies content files by path alone, never opening them, and answers for a kind whether it is
 * handled as text and what the tables call it.
 */
namespace Arcburst.Tools.ContentFuzz;

public static class FileKinds
{
    /// <summary>The kind of a content file by its path under content/ ('/' separated), or null for files nothing reads (licences).</summary>
    public static FileKind? Of(string relative)
    {
        // Extensions match in any case, but the folder names below match only in lower case.
        string ext = Path.GetExtension(relative).ToLowerInvariant();
        // Only the first segment counts: "scenes/a/b.yaml" gives "scenes", while "x.yaml" gives ""
        // and so becomes Project.
        string folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.IndexOf('/', StringComparison.Ordinal)] : "";
        return ext switch
        {
            ".wav" => FileKind.Wav,
            ".png" => FileKind.Png,
            ".ttf" => FileKind.Ttf,
            ".otf" => FileKind.Otf,
            ".yaml" => folder switch
            {
                "" => FileKind.Project,
                "scenes" => FileKind.Scene,
                "templates" => FileKind.Template,
                "resources" => FileKind.Resource,
                "data" => FileKind.Data,
                "localization" => FileKind.Localization,
                "fonts" => FileKind.FontSettings,
                _ => null,
            },
            _ => null,
        };
    }

    /// <summary>
    /// Decided by exclusion, so a kind added to the enum counts as text until it is listed here.
    /// </summary>
    public static bool IsText(this FileKind kind) => kind is not (FileKind.Wav or FileKind.Png or FileKind.Ttf or FileKind.Otf);

    /// <summary>The short name the summary tables use.</summary>
    public static string Label(this FileKind kind) => kind switch
    {
        FileKind.FontSettings => "fonts.yaml",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
