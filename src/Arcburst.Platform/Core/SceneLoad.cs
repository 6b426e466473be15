namespace Arcburst.Platform.Core;

/// <summary>A scene load in progress; done once the new scene's objects exist.</summary>
public sealed class SceneLoad
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    internal SceneLoad(string name) => SceneName = name;
}
