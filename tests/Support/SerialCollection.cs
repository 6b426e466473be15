namespace Arcburst.Tests.Support;

/// <summary>
/// Tests that change the process itself (environment variables, or that measure the whole process's
/// memory) run alone; everything else runs in parallel, each engine on its own thread.
/// </summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection { }
