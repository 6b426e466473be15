using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// An engine whose resource folder holds a "SYS Data Manager" with a catalogue built in code. Stages are
/// given as lists of level names; each level's scene is "SC " + its name.
/// </summary>
internal sealed class CatalogueRig : IContentSource
{
    private readonly ObjectTemplate? manager;

    public GlobalData Data { get; }
    public Engine Engine { get; }
    public KeyValueStore Store => Engine.Store;
    public int ResourceLoads { get; private set; }

    public CatalogueRig(params string[][] stages) : this(true, stages) { }

    public CatalogueRig(bool withManager, params string[][] stages)
    {
        Data = new GlobalData
        {
            stages = stages.Select(names => new StageData
            {
                levels = names.Select(n => new LevelData { name = n, scene = "SC " + n }).ToList(),
            }).ToList(),
        };
        if (withManager)
        {
            var root = SceneObject.CreatePrototype(DataManager.ResourceName);
            root.AddComponent(new DataManager { globalData = Data });
            manager = new ObjectTemplate(DataManager.ResourceName, root);
        }
        Engine = new Engine(new EngineOptions { Content = this, RethrowHookExceptions = true });
    }

    /// <summary>Writes a saved position straight into the store.</summary>
    public void Put(int stage, int level)
    {
        Store.SetInt(LevelManager.StageKey, stage);
        Store.SetInt(LevelManager.LevelKey, level);
    }

    public (int stage, int level) Saved => (Store.GetInt(LevelManager.StageKey), Store.GetInt(LevelManager.LevelKey));

    public bool HasScene(string name) => false;
    public SceneDefinition? LoadScene(string name) => null;

    public ObjectTemplate? LoadResource(string name)
    {
        ResourceLoads++;
        return name == DataManager.ResourceName ? manager : null;
    }
}
