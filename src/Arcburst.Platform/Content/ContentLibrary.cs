using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>
/// The content folder: project settings, scenes, templates, resource templates and data assets,
/// read from YAML on first use and cached.
/// </summary>
public sealed partial class ContentLibrary : IContentSource
{
    public const string ProjectFile = "project.yaml";
    private const string Extension = ".yaml";

    private readonly Dictionary<string, SceneDefinition?> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate?> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    // how many files deep each template or asset reaches (1 when it names no other), so the nesting limit
    // holds whichever file happens to be read first; and, for each file being read, the deepest it has named
    private readonly Dictionary<string, int> nestings = new(StringComparer.Ordinal);
    private readonly List<int> named = new();
    private readonly List<ContentError> errors = new();
    private readonly string fullRoot;

    /// <summary>The content folder as it was given (error messages name files under it).</summary>
    public string Root { get; }
    public ProjectSettings Project { get; }
    public LayerTable Layers => Project.Layers;
    internal ComponentRegistry Registry { get; }
    /// <summary>Every error met so far, in the order found.</summary>
    public IReadOnlyList<ContentError> Errors
    {
        get { lock (gate) return errors.ToArray(); }
    }

    // engines on several threads may share one library: files are read and cached under this lock, and
    // what they hand out is only ever copied from
    private readonly object gate = new();

    private ContentLibrary(string root, ComponentRegistry registry)
    {
        Root = root;
        fullRoot = Path.GetFullPath(root);
        Registry = registry;
        Project = new ProjectSettings();
    }

    /// <summary>Opens a content folder (engines made on it take its project's layers).</summary>
    public static ContentLibrary Open(string root, ComponentRegistry registry)
    {
        var library = new ContentLibrary(root, registry);
        library.ReadProject();
        if (library.errors.Count > 0) throw new ContentException(library.errors.ToArray());
        return library;
    }

    /// <summary>Reads every content file and returns all the errors found (none means the content is sound).</summary>
    public static IReadOnlyList<ContentError> Check(string root, ComponentRegistry registry)
    {
        if (!Directory.Exists(root))
            return new[] { new ContentError(root, 1, 1, "no such content folder") };
        var library = new ContentLibrary(root, registry);
        library.ReadProject();
        if (library.errors.Count > 0) return library.errors.ToArray();
        foreach (var name in library.Names("templates")) library.LoadTemplate(name);
        foreach (var name in library.Names("resources")) library.LoadResourceQuiet(name);
        library.CheckRequiredResources();
        foreach (var name in library.Names("data")) library.LoadAsset(name);
        foreach (var name in library.Names("scenes")) library.LoadSceneQuiet(name);
        if (!library.HasScene(library.Project.StartScene))
            library.errors.Add(new ContentError(library.Display(ProjectFile), 1, 1, $"the start scene '{library.Project.StartScene}' does not exist"));
        ContentFolderCheck.Run(library, library.errors);
        return library.errors.Distinct(ErrorComparer.Instance).ToArray();
    }

    private sealed class ErrorComparer : IEqualityComparer<ContentError>
    {
        public static readonly ErrorComparer Instance = new();
        public bool Equals(ContentError? a, ContentError? b) => a?.ToString() == b?.ToString();
        public int GetHashCode(ContentError e) => e.ToString().GetHashCode(StringComparison.Ordinal);
    }

    public IReadOnlyList<string> SceneNames => Names("scenes");

    private string[] Names(string folder)
    {
        var dir = Path.Combine(fullRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The file for a name in a folder, or null when the name could reach outside the content folder.</summary>
    private string? PathFor(string folder, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..")
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.IsPathRooted(name))
            return null;
        var full = Path.GetFullPath(Path.Combine(fullRoot, folder, name + Extension));
        var inside = Path.GetFullPath(Path.Combine(fullRoot, folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    private string Display(string relative) => Path.Combine(Root, relative);

    private ContentFile ReadFile(string folder, string name)
    {
        var file = ContentFile.Read(PathFor(folder, name)!, Display(Path.Combine(folder, name + Extension)));
        return file;
    }

    private void Collect(ContentFile file) => errors.AddRange(file.Errors);

    /// <summary>
    /// The last net under reading one file: a fault of the reader on some odd content is that file's error,
    /// with what was found before it, and the check goes on with the other files.
    /// </summary>
    private void Unreadable(ContentFile? file, string relative, Exception e)
    {
        if (file != null) Collect(file);
        Log.Debug($"reading {Display(relative)} failed: {e}");
        errors.Add(new ContentError(Display(relative), 1, 1, $"could not be read: {e.GetType().Name}: {e.Message}"));
    }

    // what a reader cannot go on after; everything else on one file stays that file's error
    private static bool IsFault(Exception e) => e is not (OutOfMemoryException or ContentException);

    /// <summary>
    /// Whether the template or asset <paramref name="key"/> named at <paramref name="at"/> nests files too deep
    /// (counting the reads under way, and how deep it reaches once read), reporting it if so.
    /// </summary>
    private bool TooDeep(string key, YamlNode at, ContentFile from)
    {
        int depth = nestings.GetValueOrDefault(key);
        if (loading.Count < ContentLimits.MaxFileNesting && depth < ContentLimits.MaxFileNesting)
        {
            if (named.Count > 0) named[^1] = Math.Max(named[^1], depth);
            return false;
        }
        from.Error(at, $"templates and assets nest more than {ContentLimits.MaxFileNesting} deep here");
        return true;
    }

    private void BeginNesting() => named.Add(0);

    private void EndNesting(string key)
    {
        nestings[key] = named[^1] + 1;
        named.RemoveAt(named.Count - 1);
    }

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    /// <summary>The node as a mapping whose keys are all known, reporting what is not.</summary>
    private static YamlMappingNode? ExpectMapping(ContentFile file, YamlNode node, string[] keys)
    {
        if (node is not YamlMappingNode map)
        {
            file.Error(node, $"expected a mapping with {string.Join(", ", keys)}, found {ValueReader.Describe(node)}");
            return null;
        }
        foreach (var k in map.Children.Keys)
        {
            string key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(keys, key) >= 0) continue;
            string? near = ValueReader.Nearest(key, keys);
            file.Error(k, near != null ? $"unknown key '{key}'; did you mean '{near}'?" : $"unknown key '{key}' (expected {string.Join(", ", keys)})");
        }
        return map;
    }
}
