namespace Arcburst.Tools.ContentFuzz;

/// <summary>What a content file is, by where it lives and its extension; YAML kinds share the text operators.</summary>
public enum FileKind
{
    Scene,
    Template,
    Resource,
    Data,
    Project,
    Localization,
    FontSettings,
    Wav,
    Png,
    Ttf,
    Otf,
}
