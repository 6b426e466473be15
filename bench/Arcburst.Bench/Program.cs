using Arcburst.Bench;
using Arcburst.Platform.Core;
using BenchmarkDotNet.Running;

// "budget", "rays", "ui" and "audio" print quick figures; "render [FRAMES] [WxH ...] [--level NAME ...]
// [--repeat N] [--render-scale F]" times the desktop build drawing the shipped levels in a window (under Xvfb
// without a display); "fuzz" checks mutants of the shipped content (and "fuzz-check DIR" is its check in a
// process of its own); anything else goes to BenchmarkDotNet (e.g. --filter '*Frame*')
if (args.Length > 0 && args[0] == "render")
{
    Environment.ExitCode = RenderBench.Run(args);
    return;
}
if (args.Length > 0 && args[0] == "feel") { Log.Level = LogLevel.Warning; Environment.ExitCode = FeelBench.Run(args); return; }
if (args.Length > 0 && args[0] == "fuzz") { Environment.ExitCode = FuzzBench.Run(args); return; }
if (args.Length > 0 && args[0] == FuzzBench.CheckCommand) { Environment.ExitCode = FuzzBench.Check(args); return; }
if (args.Length > 0 && args[0] == "tweens") { Log.Level = LogLevel.Warning; TweenBench.Run(); return; }
if (args.Length > 0 && args[0] == "budget")
{
    Log.Level = LogLevel.Warning;
    FrameBudget.Run();
    return;
}
if (args.Length > 0 && args[0] == "rays")
{
    Log.Level = LogLevel.Warning;
    RayBenchmarks.Run();
    RagdollBench.Run();
    return;
}
if (args.Length > 0 && args[0] == "ragdolls") { Log.Level = LogLevel.Warning; RagdollBench.Run(); return; }
if (args.Length > 0 && args[0] == "ui")
{
    Log.Level = LogLevel.Warning;
    UiBudget.Run();
    return;
}
if (args.Length > 0 && args[0] == "audio")
{
    Log.Level = LogLevel.Warning;
    AudioBench.Run();
    return;
}
if (args.Length > 0 && args[0] == "coldchain") { Log.Level = LogLevel.Warning; Environment.ExitCode = ColdChainBench.Run(); return; }
if (args.Length > 1 && args[0] == "coldchain-run") { Log.Level = LogLevel.Warning; Environment.ExitCode = ColdChainBench.RunOnce(args[1]); return; }
if (args.Length > 0 && args[0] == "startup") { Environment.ExitCode = StartupBench.Run(args.Length > 1 ? args[1..] : []); return; }
if (args.Length > 0 && args[0] == "levels") { Log.Level = LogLevel.Warning; LevelsBench.Run(); return; }
if (args.Length > 0 && args[0] == "level") { Log.Level = LogLevel.Warning; LevelBench.Run(); return; }
if (args.Length > 0 && args[0] == "simspeed") { Log.Level = LogLevel.Warning; Environment.ExitCode = SimSpeedBench.Run(args); return; }
if (args.Length > 0 && args[0] == "loop") { Log.Level = LogLevel.Warning; LoopBench.Run(); return; }
if (args.Length > 0 && args[0] == "clone") { Log.Level = LogLevel.Warning; CloneBench.Run(); return; }
if (args.Length > 0 && args[0] == "solve") { Log.Level = LogLevel.Warning; Environment.ExitCode = SolveBench.Run(args); return; }
if (args.Length > 0 && args[0] == "markers") { Log.Level = LogLevel.Warning; MarkerBench.Run(); return; }
Log.Level = LogLevel.Warning;
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);
