namespace Arcburst.Platform.Core;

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
