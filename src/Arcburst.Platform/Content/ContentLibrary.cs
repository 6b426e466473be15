using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>
/// The content folder: project settings, scenes, templates, resource templates and data assets,
/// read from YAML on first use and cached.
/// </summary>
public sealed class ContentLibrary : IContentSource
{
    public const string ProjectFile = "project.yaml";
    private const string Extension = ".yaml";

    private readonly Dictionary<string, SceneDefinition?> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate?> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DataAsset?> assets = new(StringComparer.Ordinal);
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly List<ContentError> errors = new();
    private readonly string fullRoot;

    /// <summary>The content folder as it was given (error messages name files under it).</summary>
    public string Root { get; }
    public ProjectSettings Project { get; }
    public LayerTable Layers => Project.Layers;
    internal ComponentRegistry Registry { get; }
    /// <summary>Every error met so far, in the order found.</summary>
    public IReadOnlyList<ContentError> Errors => errors;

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
        foreach (var name in library.Names("data")) library.LoadAsset(name);
        foreach (var name in library.Names("scenes")) library.LoadSceneQuiet(name);
        if (!library.HasScene(library.Project.StartScene))
            library.errors.Add(new ContentError(library.Display(ProjectFile), 1, 1, $"the start scene '{library.Project.StartScene}' does not exist"));
        return library.errors.Distinct(ErrorComparer.Instance).ToArray();
    }

    private sealed class ErrorComparer : IEqualityComparer<ContentError>
    {
        public static readonly ErrorComparer Instance = new();
        public bool Equals(ContentError? a, ContentError? b) => a?.ToString() == b?.ToString();
        public int GetHashCode(ContentError e) => e.ToString().GetHashCode(StringComparison.Ordinal);
    }

    public IReadOnlyList<string> SceneNames => Names("scenes");

    private IReadOnlyList<string> Names(string folder)
    {
        var dir = Path.Combine(fullRoot, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + Extension)
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }

    // ------------------------------------------------------------------ paths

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

    // ------------------------------------------------------------------ scenes

    public bool HasScene(string name) => PathFor("scenes", name) is { } p && File.Exists(p);

    public SceneDefinition? LoadScene(string name)
    {
        int before = errors.Count;
        var scene = LoadSceneQuiet(name);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
        return scene;
    }

    private SceneDefinition? LoadSceneQuiet(string name)
    {
        if (scenes.TryGetValue(name, out var cached)) return cached;
        if (!HasScene(name))
        {
            errors.Add(new ContentError(Display("scenes"), 1, 1, $"no scene named '{name}'"));
            return null;
        }
        int before = errors.Count;
        var file = ReadFile("scenes", name);
        List<SceneObject>? roots = null;
        if (file.Root != null)
        {
            var map = ExpectMapping(file, file.Root, new[] { "objects" });
            if (map != null && Get(map, "objects") is { } objects) roots = new ObjectReader(file, this).ReadRoots(objects);
            else if (map != null) file.Error(map, "a scene needs a list of objects");
        }
        Collect(file);
        var definition = errors.Count == before && roots != null ? new SceneDefinition(name, roots) : null;
        scenes[name] = definition;
        return definition;
    }

    // ------------------------------------------------------------------ templates

    public ObjectTemplate? LoadTemplate(string name) => LoadTemplateIn("templates", name);

    public ObjectTemplate? LoadResource(string name)
    {
        int before = errors.Count;
        var t = LoadResourceQuiet(name);
        if (t == null && errors.Count == before) Log.Error($"no resource template named '{name}' in {Display("resources")}");
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
        return t;
    }

    private ObjectTemplate? LoadResourceQuiet(string name) => LoadTemplateIn("resources", name);

    /// <summary>A template named from inside another file; problems are reported at that place.</summary>
    internal ObjectTemplate? LoadTemplateFor(string name, YamlNode at, ContentFile from)
    {
        if (PathFor("templates", name) is not { } p || !File.Exists(p))
        {
            var known = Names("templates");
            string? near = ValueReader.Nearest(name, known);
            from.Error(at, near != null ? $"unknown template '{name}'; did you mean '{near}'?" : $"unknown template '{name}' (no templates/{name}{Extension})");
            return null;
        }
        if (loading.Contains("templates/" + name))
        {
            from.Error(at, $"template '{name}' contains itself");
            return null;
        }
        var t = LoadTemplate(name);
        if (t == null) from.Error(at, $"template '{name}' has errors (listed under its own file)");
        return t;
    }

    private ObjectTemplate? LoadTemplateIn(string folder, string name)
    {
        string key = folder + "/" + name;
        if (templates.TryGetValue(key, out var cached)) return cached;
        if (PathFor(folder, name) is not { } p || !File.Exists(p)) return null;
        loading.Add(key);
        ObjectTemplate? template = null;
        try
        {
            var file = ReadFile(folder, name);
            if (file.Root != null)
            {
                var map = ExpectMapping(file, file.Root, new[] { "object" });
                if (map != null && Get(map, "object") is { } node)
                {
                    var root = new ObjectReader(file, this).ReadSingleRoot(node);
                    if (root != null && file.Errors.Count == 0) template = new ObjectTemplate(name, root);
                }
                else if (map != null) file.Error(map, "a template needs an object");
            }
            Collect(file);
        }
        finally { loading.Remove(key); }
        templates[key] = template;
        return template;
    }

    // ------------------------------------------------------------------ data assets

    public T? LoadAsset<T>(string name) where T : DataAsset
    {
        int before = errors.Count;
        var asset = LoadAsset(name);
        for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
        if (asset is T t) return t;
        if (asset != null) Log.Error($"asset '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    internal DataAsset? LoadAssetFor(string name, YamlNode at, ContentFile from)
    {
        if (PathFor("data", name) is not { } p || !File.Exists(p))
        {
            from.Error(at, $"unknown asset '{name}' (no data/{name}{Extension})");
            return null;
        }
        if (loading.Contains("data/" + name))
        {
            from.Error(at, $"asset '{name}' refers to itself");
            return null;
        }
        var asset = LoadAsset(name);
        if (asset == null) from.Error(at, $"asset '{name}' has errors (listed under its own file)");
        return asset;
    }

    private DataAsset? LoadAsset(string name)
    {
        if (assets.TryGetValue(name, out var cached)) return cached;
        if (PathFor("data", name) is not { } p || !File.Exists(p)) return null;
        string key = "data/" + name;
        loading.Add(key);
        DataAsset? asset = null;
        try
        {
            var file = ReadFile("data", name);
            if (file.Root is YamlMappingNode map)
            {
                if (Get(map, "type") is YamlScalarNode { Value: { Length: > 0 } typeName })
                {
                    var type = Registry.FindAsset(typeName);
                    if (type == null) file.Error(Get(map, "type")!, $"unknown asset type '{typeName}'");
                    else
                    {
                        var created = (DataAsset)Activator.CreateInstance(type)!;
                        created.AssetName = name;
                        var reader = new ObjectReader(file, this);
                        reader.Values.SetMembers(created, map, new HashSet<string> { "type" });
                        reader.ResolveReferences(); // an asset has no objects, so any reference is reported
                        if (created is IContentChecked checkedAsset) checkedAsset.CheckContent(new ContentCheck(file, map, typeName, this));
                        if (file.Errors.Count == 0) asset = created;
                    }
                }
                else file.Error(map, "an asset needs a type");
            }
            else if (file.Root != null) file.Error(file.Root, "expected a mapping with a type and its fields");
            Collect(file);
        }
        finally { loading.Remove(key); }
        assets[name] = asset;
        return asset;
    }

    // ------------------------------------------------------------------ project

    private void ReadProject()
    {
        var path = Path.Combine(fullRoot, ProjectFile);
        if (!File.Exists(path))
        {
            errors.Add(new ContentError(Display(ProjectFile), 1, 1, "the project file is missing"));
            return;
        }
        var file = ContentFile.Read(path, Display(ProjectFile));
        if (file.Root != null)
        {
            var map = ExpectMapping(file, file.Root, new[] { "startScene", "referenceResolution", "matchWidthOrHeight", "layers", "collisions", "physics", "simulation" });
            if (map != null) ReadProjectKeys(file, map);
        }
        Collect(file);
    }

    private void ReadProjectKeys(ContentFile file, YamlMappingNode map)
    {
        var reader = new ValueReader(file, this, (node, _, _, _, _) => file.Error(node, "references are not allowed here"));
        var project = Project;
        if (Get(map, "startScene") is { } start) reader.Read(start, typeof(string), v => project.StartScene = (string)v!);
        if (Get(map, "referenceResolution") is { } res) reader.Read(res, typeof(Vector2), v => project.ReferenceResolution = (Vector2)v!);
        if (Get(map, "matchWidthOrHeight") is { } match) reader.Read(match, typeof(float), v => project.MatchWidthOrHeight = (float)v!);
        if (Get(map, "layers") is { } layers)
        {
            if (layers is YamlMappingNode layerMap)
            {
                var table = new LayerTable();
                foreach (var (k, v) in layerMap.Children)
                {
                    if (k is not YamlScalarNode ks || !int.TryParse(ks.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index is < 0 or >= LayerTable.Count)
                    {
                        file.Error(k, $"expected a layer number from 0 to {LayerTable.Count - 1}");
                        continue;
                    }
                    if (v is not YamlScalarNode { Value: { Length: > 0 } name }) { file.Error(v, "expected a layer name"); continue; }
                    int existing = table.NameToLayer(name);
                    if (existing >= 0 && existing != index) { file.Error(v, $"layer name '{name}' is already layer {existing}"); continue; }
                    table.SetName(index, name);
                }
                project.Layers = table;
            }
            else file.Error(layers, "expected a mapping from layer numbers to names");
        }
        if (Get(map, "collisions") is { } collisions)
        {
            var cmap = ExpectMapping(file, collisions, new[] { "ignore" });
            if (cmap != null && Get(cmap, "ignore") is { } ignore)
            {
                if (ignore is not YamlSequenceNode pairs) file.Error(ignore, "expected a list of layer pairs [A, B]");
                else
                {
                    foreach (var pair in pairs.Children)
                    {
                        if (pair is not YamlSequenceNode { Children.Count: 2 } two) { file.Error(pair, "expected a pair of layer names [A, B]"); continue; }
                        int a = reader.ReadLayer(two.Children[0]);
                        int b = reader.ReadLayer(two.Children[1]);
                        if (a >= 0 && b >= 0) project.Layers.SetCollision(a, b, false);
                    }
                }
            }
        }
        if (Get(map, "simulation") is { } simulation) ReadSimulation(file, reader, project, simulation);
        if (Get(map, "physics") is { } physics)
        {
            var pmap = ExpectMapping(file, physics, new[] { "gravity", "fixedTimeStep" });
            if (pmap != null)
            {
                if (Get(pmap, "gravity") is { } g) reader.Read(g, typeof(Vector3), v => project.Gravity = (Vector3)v!);
                if (Get(pmap, "fixedTimeStep") is { } step)
                    reader.Read(step, typeof(float), v =>
                    {
                        if ((float)v! > 0) project.FixedTimeStep = (float)v!;
                        else file.Error(step, "the fixed time step must be above 0");
                    });
            }
        }
    }

    private static void ReadSimulation(ContentFile file, ValueReader reader, ProjectSettings project, YamlNode node)
    {
        var smap = ExpectMapping(file, node, new[] { "step", "maxFramesPerDraw", "killHeight" });
        if (smap == null) return;
        if (Get(smap, "step") is { } step)
            reader.Read(step, typeof(float), v =>
            {
                // the same bounds as --dt: a longer frame would be clamped and slow the game silently
                float f = (float)v!;
                if (f > 0 && f <= GameTime.MaxFrameTime) project.SimulationStep = f;
                else file.Error(step, $"the simulation step must be above 0 and at most {GameTime.MaxFrameTime.ToString(CultureInfo.InvariantCulture)} s");
            });
        if (Get(smap, "maxFramesPerDraw") is { } most)
            reader.Read(most, typeof(int), v =>
            {
                int n = (int)v!;
                if (n is >= 1 and <= 60) project.MaxFramesPerDraw = n;
                else file.Error(most, "maxFramesPerDraw must be from 1 to 60");
            });
        if (Get(smap, "killHeight") is { } kill)
            reader.Read(kill, typeof(float), v =>
            {
                float f = (float)v!;
                if (float.IsFinite(f)) project.KillHeight = f;
                else file.Error(kill, "the kill height must be a finite number");
            });
    }

    // ------------------------------------------------------------------ helpers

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
