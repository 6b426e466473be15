using System.Diagnostics;
using System.Runtime.InteropServices;
using Arcburst.Game;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// Simulation speed: each level's winning script played headless for a fixed span of game time, as the
/// command line's <c>--headless --input ... --seconds 12</c> does, in game seconds per wall second of the
/// simulated frames (the scene load is not counted). The first run of a process pays the JIT; later runs
/// show the warm speed. Goal: ≥ 500× real time. With <c>--loop SECONDS</c> it plays one level over and
/// over for that long, for a profiler to watch.
/// </summary>
public static partial class SimSpeedBench
{
    private const double Goal = 500;
    private const float Dt = 1 / 60f;

    public static int Run(string[] args)
    {
        float seconds = 12;
        int repeat = 5;
        double loop = 0;
        var levels = new List<string>();
        for (int i = 1; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture); i++; break;
                case "--repeat": repeat = Math.Max(1, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); i++; break;
                case "--level": levels.Add(value); i++; break;
                case "--loop": loop = double.Parse(value, System.Globalization.CultureInfo.InvariantCulture); i++; break;
                default: Console.Error.WriteLine($"simspeed: unknown argument {args[i]} (--seconds S, --repeat N, --level NAME, --loop SECONDS)"); return 2;
            }
        }
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        if (levels.Count == 0)
            levels.AddRange(content.LoadAsset<GlobalData>("GlobalData")!.stages.SelectMany(s => s.levels).Select(l => l.scene));
        if (loop > 0)
        {
            var clock = Stopwatch.StartNew();
            int runs = 0;
            double frames = 0;
            while (clock.Elapsed.TotalSeconds < loop) { frames += Play(content, levels[0], seconds).Wall; runs++; }
            Console.WriteLine(FormattableString.Invariant($"{levels[0]}: {runs} runs of {seconds} s, {frames / runs:0.000} s of frames each ({seconds / (frames / runs):0}× real time)"));
            return 0;
        }
        Console.WriteLine(FormattableString.Invariant($"winning scripts headless, {seconds} s of game time at 1/60 s, frames only (load excluded); goal ≥ {Goal}× real time"));
        double worstWarm = double.MaxValue;
        foreach (var scene in levels)
        {
            var runs = new (double Wall, double Cpu)[repeat + 1];
            for (int r = 0; r <= repeat; r++) runs[r] = Play(content, scene, seconds);
            double first = seconds / runs[0].Wall;
            var warm = runs.Skip(1).Select(r => r.Wall).Order().ToArray();
            var cpu = runs.Skip(1).Select(r => r.Cpu).Order().ToArray();
            double median = seconds / warm[warm.Length / 2], best = seconds / warm[0];
            worstWarm = Math.Min(worstWarm, median);
            double framesRun = seconds / Dt;
            Console.WriteLine(FormattableString.Invariant(
                $"{scene}: first run {first:0}×, warm median {median:0}× (best {best:0}×); a warm frame {warm[warm.Length / 2] * 1e6 / framesRun:0.0} us wall median, {cpu[cpu.Length / 2] * 1e6 / framesRun:0.0} us CPU median, {cpu[0] * 1e6 / framesRun:0.0} us CPU best"));
        }
        Console.WriteLine(FormattableString.Invariant($"slowest level warm: {worstWarm:0}× ({(worstWarm >= Goal ? "goal met" : "below the goal")})"));
        return 0;
    }

    /// <summary>Wall seconds the frames of one run of the level's script took, and this thread's CPU seconds for them.</summary>
    private static (double Wall, double Cpu) Play(ContentLibrary content, string scene, float seconds)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", scene + ".txt"));
        using var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960});
        engine.InputSource = new ScriptedInput(InputScript.Parse(text, scene), engine);
        engine.Scenes.LoadScene(scene);
        int frames = (int)MathF.Round(seconds / Dt);
        double cpu = ThreadCpuSeconds();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
        return (clock.Elapsed.TotalSeconds, ThreadCpuSeconds() - cpu);
    }

    // on a busy machine the thread's own CPU time is the steadier figure: it leaves out the time others ran
    private static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
