namespace Arcburst.Tools.ContentFuzz;

/// <summary>The content folder the mutants start from, read once: every file a reader of the game looks at.</summary>
public sealed class ShippedContent
{
    public string Root { get; }
    /// <summary>The files mutants are made of, in ordinal order of path (so a seed picks the same file on every machine).</summary>
    public IReadOnlyList<ShippedFile> Files { get; }

    private readonly Dictionary<string, ShippedFile> byPath;

    public ShippedContent(string root)
    {
        Root = Path.GetFullPath(root);
        var files = new List<ShippedFile>();
        foreach (var full in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Root, full).Replace('\\', '/');
            if (FileKinds.Of(relative) is { } kind) files.Add(new ShippedFile(relative, kind, File.ReadAllBytes(full)));
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        Files = files;
        byPath = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
    }

    public ShippedFile this[string relative] => byPath[relative];

    public bool Contains(string relative) => byPath.ContainsKey(relative);

    /// <summary>Copies the whole folder (licences and all) to <paramref name="target"/>.</summary>
    public void CopyTo(string target)
    {
        foreach (var full in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Root, full));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(full, to, overwrite: true);
        }
    }
}
