namespace Arcburst.Platform.Core;

/// <summary>A stored object tree; instantiating it copies the tree with references remapped to the copies.</summary>
public sealed class ObjectTemplate : ISharedAsset
{
    public string Name { get; }
    /// <summary>The inert prototype: never active, never updated.</summary>
    public SceneObject Root { get; }

    public ObjectTemplate(string name, SceneObject root)
    {
        if (root.Engine != null) throw new ArgumentException("a template holds an inert prototype, not a live object", nameof(root));
        Name = name;
        Root = root;
    }

    public override string ToString() => $"template '{Name}'";
}

/// <summary>An authored data object stored in content (stage catalogue, sound definitions).</summary>
public abstract class DataAsset : ISharedAsset
{
    /// <summary>The asset's name in content.</summary>
    [Transient] public string AssetName = "";
}

/// <summary>A scene as loaded from content: its name and inert root objects.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots { get; }

    public SceneDefinition(string name, IReadOnlyList<SceneObject> roots)
    {
        Name = name;
        Roots = roots;
    }
}

/// <summary>Where the engine gets scenes, templates and assets (content files, or code in tests).</summary>
public interface IContentSource
{
    bool HasScene(string name);
    /// <summary>The scene, or null after logging why it could not be loaded.</summary>
    SceneDefinition? LoadScene(string name);
    /// <summary>A template of the resource folder, or null after logging why.</summary>
    ObjectTemplate? LoadResource(string name);
    /// <summary>The project's physics layers, when the source has a project.</summary>
    LayerTable? Layers => null;
}

/// <summary>The resource folder: templates by name, e.g. "SYS Audio Manager".</summary>
public static class Resources
{
    public static ObjectTemplate? Load(string name)
    {
        var content = Engine.Current.Content;
        if (content == null)
        {
            Log.Error($"resource '{name}' requested but no content is loaded");
            return null;
        }
        return content.LoadResource(name);
    }

    /// <summary>
    /// Makes a singleton that outlives scene loads from a resource template: instantiates it, keeps it
    /// across scenes and returns its root's <typeparamref name="T"/>; null (after an error line) when the
    /// template is missing or its root lacks the component.
    /// </summary>
    public static T? InstantiateKept<T>(string name) where T : Component
    {
        var template = Load(name);
        if (template == null) return null; // the loader has logged why
        var engine = Engine.Current;
        var created = engine.Instantiate(template);
        var component = created.GetComponent<T>();
        if (component == null)
        {
            Log.Error($"the resource '{name}' has no {typeof(T).Name} on its root object");
            engine.Destroy(created);
            return null;
        }
        engine.KeepAcrossScenes(created);
        return component;
    }
}
