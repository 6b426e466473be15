using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using BenchmarkDotNet.Attributes;

namespace Arcburst.Bench;

[MemoryDiagnoser]
public class SceneLoadBenchmarks : IDisposable
{
    private string root = null!;
    private ContentLibrary warm = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Scenes.LevelSizedContent();
        warm = ContentLibrary.Open(root, Scenes.Registry());
        engine = new Engine(new EngineOptions { Content = warm });
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    public void Dispose()
    {
        engine?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Reading the level's files from disk and building it (a first load).</summary>
    [Benchmark]
    public SceneDefinition? ParseLevelFromFiles() => ContentLibrary.Open(root, Scenes.Registry()).LoadScene("SC Bench");

    /// <summary>Replacing the open scene with the level (every later load): objects, hooks, removal of the old ones.</summary>
    [Benchmark]
    public void LoadLevelIntoEngine()
    {
        engine.Scenes.LoadSceneNow(warm.LoadScene("SC Bench")!);
    }
}
