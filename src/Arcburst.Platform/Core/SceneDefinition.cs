namespace Arcburst.Platform.Core;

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
