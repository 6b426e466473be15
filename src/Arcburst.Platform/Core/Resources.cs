namespace Arcburst.Platform.Core;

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
