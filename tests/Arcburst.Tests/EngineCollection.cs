namespace Arcburst.Tests;

/// <summary>Tests that touch the game's statics or create an engine run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
