using Arcburst.Platform.Core;

namespace Arcburst.Platform.Content;

public sealed partial class ContentLibrary
{
    private static readonly string[] SceneKeys = ["objects"];

    public bool HasScene(string name) => PathFor("scenes", name) is { } p && File.Exists(p);

    public SceneDefinition? LoadScene(string name)
    {
        lock (gate)
        {
            int before = errors.Count;
            var scene = LoadSceneQuiet(name);
            for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
            return scene;
        }
    }

    /// <summary>The scene file's path, or null when the name is not one.</summary>
    public string? SceneFile(string name) => PathFor("scenes", name);

    /// <summary>
    /// Reads <paramref name="text"/> as the scene <paramref name="name"/> without caching it (an editor's
    /// unsaved scene, a file about to be reloaded); the errors it finds are returned, never logged.
    /// </summary>
    public SceneDefinition? ReadSceneText(string name, string text, out IReadOnlyList<ContentError> found)
    {
        lock (gate)
        {
            int before = errors.Count;
            var roots = ReadSceneRoots(name, () => ContentFile.FromText(text, Display(Path.Combine("scenes", name + Extension))));
            found = errors.Skip(before).ToArray();
            errors.RemoveRange(before, errors.Count - before);
            return found.Count == 0 && roots != null ? new SceneDefinition(name, roots) : null;
        }
    }

    /// <summary>
    /// Reads the content files at <paramref name="relativePaths"/> (like <c>templates/Crate.yaml</c>) as their
    /// folders' kinds and returns the errors met, with those of anything they name; other paths are skipped.
    /// </summary>
    public IReadOnlyList<ContentError> CheckFiles(IEnumerable<string> relativePaths)
    {
        lock (gate)
        {
            int before = errors.Count;
            foreach (var relative in relativePaths)
            {
                var parts = relative.Replace('\\', '/').Split('/');
                if (parts.Length != 2 || !parts[1].EndsWith(Extension, StringComparison.Ordinal)) continue;
                string name = parts[1][..^Extension.Length];
                switch (parts[0])
                {
                    case "scenes": LoadSceneQuiet(name); break;
                    case "templates": LoadTemplateIn("templates", name); break;
                    case "resources": LoadResourceQuiet(name); break;
                    case "data": LoadAsset(name); break;
                }
            }
            return errors.Skip(before).Distinct(ErrorComparer.Instance).ToArray();
        }
    }

    /// <summary>Forgets everything read so far, so the next use reads the files again (live reload).</summary>
    public void Refresh()
    {
        lock (gate)
        {
            scenes.Clear();
            templates.Clear();
            assets.Clear();
            nestings.Clear();
            errors.Clear();
        }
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
        var roots = ReadSceneRoots(name, () => ReadFile("scenes", name));
        var definition = errors.Count == before && roots != null ? new SceneDefinition(name, roots) : null;
        scenes[name] = definition;
        return definition;
    }

    /// <summary>The root objects of a scene read from <paramref name="read"/>'s file; null after its errors are collected.</summary>
    private List<SceneObject>? ReadSceneRoots(string name, Func<ContentFile> read)
    {
        ContentFile? file = null;
        try
        {
            file = read();
            List<SceneObject>? roots = null;
            if (file.Root != null)
            {
                var map = ExpectMapping(file, file.Root, SceneKeys);
                if (map != null && Get(map, "objects") is { } objects) roots = new ObjectReader(file, this).ReadRoots(objects);
                else if (map != null) file.Error(map, "a scene needs a list of objects");
            }
            Collect(file);
            return roots;
        }
        catch (Exception e) when (IsFault(e))
        {
            Unreadable(file, Path.Combine("scenes", name + Extension), e);
            return null;
        }
    }
}
