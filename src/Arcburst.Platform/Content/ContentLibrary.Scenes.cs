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

    private SceneDefinition? LoadSceneQuiet(string name)
    {
        if (scenes.TryGetValue(name, out var cached)) return cached;
        if (!HasScene(name))
        {
            errors.Add(new ContentError(Display("scenes"), 1, 1, $"no scene named '{name}'"));
            return null;
        }
        int before = errors.Count;
        List<SceneObject>? roots = null;
        ContentFile? file = null;
        try
        {
            file = ReadFile("scenes", name);
            if (file.Root != null)
            {
                var map = ExpectMapping(file, file.Root, SceneKeys);
                if (map != null && Get(map, "objects") is { } objects) roots = new ObjectReader(file, this).ReadRoots(objects);
                else if (map != null) file.Error(map, "a scene needs a list of objects");
            }
            Collect(file);
        }
        catch (Exception e) when (IsFault(e))
        {
            roots = null;
            Unreadable(file, Path.Combine("scenes", name + Extension), e);
        }
        var definition = errors.Count == before && roots != null ? new SceneDefinition(name, roots) : null;
        scenes[name] = definition;
        return definition;
    }
}
