using Arcburst.Bench;
using Arcburst.Platform.Core;
using BenchmarkDotNet.Running;

// "budget" prints quick figures; anything else goes to BenchmarkDotNet (e.g. --filter '*Frame*')
if (args.Length > 0 && args[0] == "budget")
{
    Log.Level = LogLevel.Warning;
    FrameBudget.Run();
    return;
}
Log.Level = LogLevel.Warning;
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
