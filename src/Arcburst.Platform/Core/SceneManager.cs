namespace Arcburst.Platform.Core;

/// <summary>Opens one scene at a time; loads complete at the start of the next frame.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private SceneDefinition? pending;
    private SceneLoad? pendingLoad;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>The open scene's name; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's objects were created.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Asks for a scene; it replaces the open one at the start of the next frame.
    /// An unknown or broken scene is logged and the open scene stays.</summary>
    public SceneLoad LoadScene(string name)
    {
        engine.MakeCurrent();
        var load = new SceneLoad(name);
        var content = engine.Content;
        if (content == null || !content.HasScene(name))
        {
            Log.Error($"cannot load scene '{name}': no such scene in content; staying in '{ActiveSceneName}'");
            load.Failed = true;
            load.IsDone = true;
            return load;
        }
        var definition = content.LoadScene(name);
        if (definition == null)
        {
            Log.Error($"cannot load scene '{name}': its content has errors; staying in '{ActiveSceneName}'");
            load.Failed = true;
            load.IsDone = true;
            return load;
        }
        if (pendingLoad != null) { pendingLoad.Failed = true; pendingLoad.IsDone = true; }
        pending = definition;
        pendingLoad = load;
        return load;
    }

    /// <summary>Replaces the open scene now (start-up and tests); hooks run as for a normal load.</summary>
    public void LoadSceneNow(SceneDefinition definition)
    {
        engine.MakeCurrent();
        pending = definition;
        pendingLoad = new SceneLoad(definition.Name);
        CompletePending();
    }

    internal void CompletePending()
    {
        if (pending == null) return;
        var definition = pending;
        var load = pendingLoad!;
        pending = null;
        pendingLoad = null;
        engine.UnloadSceneObjects();
        ActiveSceneName = definition.Name;
        engine.InstantiateScene(definition.Roots);
        load.IsDone = true;
        Log.Info($"scene loaded: {definition.Name}");
        SceneLoaded?.Invoke(definition.Name);
    }
}
