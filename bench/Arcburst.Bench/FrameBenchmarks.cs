using Arcburst.Platform.Core;
using BenchmarkDotNet.Attributes;

namespace Arcburst.Bench;

[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup() => engine = Scenes.EngineWithBehaviours(1000);

    /// <summary>One whole frame of the loop with 1,000 updating behaviours.</summary>
    [Benchmark]
    public void FrameWith1000Behaviours() => engine.Frame(1 / 60f);
}

