using System.Diagnostics;
using System.Globalization;
using Arcburst.Game;
using Arcburst.Game.Solving;
using Arcburst.Platform.Content;

namespace Arcburst.Bench;

/// <summary>
/// The level solver: the whole catalogue on every core (wall time, throws and frames simulated a second per
/// core), then the first levels on one thread, whose time against the same levels on every core is the speed-up.
/// Targets: the six first levels in under 10 s, the catalogue of thirty in under 60 s, with all cores.
/// </summary>
public static class SolveBench
{
    private const int SingleThreadLevels = 6;

    public static int Run(string[] args)
    {
        // solve [--levels N] [--content DIR]: the first N levels of the catalogue, of another content folder
        int? only = null;
        string root = Path.Combine(AppContext.BaseDirectory, "content");
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--levels") only = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--content") root = args[i + 1];
            else { Console.Error.WriteLine($"solve: unknown option '{args[i]}' (--levels N, --content DIR)"); return 2; }
        }
        var content = ContentLibrary.Open(root, ComponentRegistry.Create(typeof(GameInfo).Assembly));
        var targets = SolveCommand.Targets(content, root, [], out string? missing);
        if (missing != null) { Console.Error.WriteLine(missing); return 2; }
        if (only is int n) targets = targets.Take(n).ToList();
        int cores = Environment.ProcessorCount;

        // one level first, so the JIT has compiled the paths before anything is timed
        Solve(content, targets.Take(1).ToList(), cores);

        var all = Solve(content, targets, cores);
        Console.WriteLine(FormattableString.Invariant($"{targets.Count} levels on {cores} threads: {all.Seconds:0.00} s wall, {all.Throws} throws, {all.Throws / all.Seconds / cores:0.0} throws and {all.Frames / all.Seconds / cores:0} frames a second per core (target: 6 levels < 10 s, 30 levels < 60 s)"));
        foreach (var s in all.Solutions)
            Console.WriteLine(FormattableString.Invariant($"  {s.Name,-10} {s.Seconds,6:0.00} s  {s.Throws,5} throws  {(s.Solved ? $"{s.FewestBombs} bomb(s)" : "unsolved")}, win share {s.WinShare:0.000}"));

        var few = targets.Take(SingleThreadLevels).ToList();
        var one = Solve(content, few, 1);
        double manySeconds = all.Solutions.Take(few.Count).Sum(s => s.Seconds);
        bool same = one.Solutions.Zip(all.Solutions).All(p => p.First.FewestBombs == p.Second.FewestBombs && p.First.WinShare == p.Second.WinShare && p.First.Throws == p.Second.Throws);
        Console.WriteLine(FormattableString.Invariant($"first {few.Count} levels on 1 thread: {one.Seconds:0.00} s, {one.Throws / one.Seconds:0.0} throws and {one.Frames / one.Seconds:0} frames a second; on {cores}: {manySeconds:0.00} s; speed-up {one.Seconds / manySeconds:0.0}x on {cores} cores; same answers: {(same ? "yes" : "NO")}"));
        return same ? 0 : 1;
    }

    private sealed record Result(double Seconds, long Throws, long Frames, List<LevelSolution> Solutions);

    private static Result Solve(ContentLibrary content, List<SolveTarget> targets, int threads)
    {
        var settings = new SolveSettings { Threads = threads };
        var clock = Stopwatch.StartNew();
        var solutions = targets.Select(t => new LevelSolver(content, settings).Solve(t.Level.name, t.Level.scene)).ToList();
        return new Result(clock.Elapsed.TotalSeconds, solutions.Sum(s => s.Throws), solutions.Sum(s => s.Frames), solutions);
    }
}
