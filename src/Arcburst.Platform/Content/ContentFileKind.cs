namespace Arcburst.Platform.Content;

/// <summary>What a file under content/ is to the game, decided by where it sits and its name.</summary>
internal enum ContentFileKind
{
    /// <summary>Not a file the game reads.</summary>
    Unknown,
    /// <summary>project.yaml and the YAML of scenes/, templates/, resources/ and data/ (read by the library).</summary>
    LibraryYaml,
    Languages,
    LocalizationTable,
    FontSettings,
    Font,
    Sound,
    Texture,
    /// <summary>Licences and notes (.txt, .md) kept beside the files they describe.</summary>
    Documentation,
}
