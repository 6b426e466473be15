/*
 * Times the game by stepping an engine by hand, one Dt per Frame call, and collecting a stopwatch
 * sample for each. Run opens the content once and shares it; Level then takes a scene through
 * load, idle, held aim and release on one engine, and that order matters because each phase starts
 * from the state the previous one left. Speed replays the whole script on an engine of its own, so
 * scripted input never mixes with the pointer calls made here. Scaled repeats the aim and the
 * chain in a crowded scene. Measure does the per-frame timing and Figures reduces the samples to
 * what is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Arcburst.Game;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// Every shipped level headless at the project's step, each figure printed against its goal: level load
/// (first and again), idle, aiming the winning throw, the chain it sets off (the level's first chain in this
/// process and later ones), the simulation speed of its winning script; then the heaviest level with four
/// and sixteen times its actors. Goals: aim ≤ 1 ms mean and 0 bytes a frame, chains with no frame over
/// 8 ms once warm, scripts at ≥ 500× real time, aim ≤ 1 ms with four times the actors.
/// </summary>
public static class LevelsBench
{
    /// <summary>
    /// The goals are only printed beside the figures; missing one neither stops the run nor changes
    /// its result.
    /// </summary>
    private const double AimGoalMs = 1, FrameGoalMs = 8, SpeedGoal = 500;
    /// <summary>
    /// At 60 steps a second these are 5 s of idling, 10 s of aiming and 5 s for each of three
    /// chains.
    /// </summary>
    private const int IdleFrames = 300, AimFrames = 600, ChainFrames = 300, Chains = 3;

    private sealed record Throw(Vector2 Press, Vector2 Aim);

    public static void Run()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        var catalogue = content.LoadAsset<GlobalData>("GlobalData")!;
        // Each scene listed here needs a script of the same name under "levels", because Level
        // reads it without checking that it exists.
        var scenes = catalogue.stages.SelectMany(s => s.levels).Select(l => l.scene).ToList();
        Console.WriteLine($"{scenes.Count} levels of the catalogue, headless at 1/60 s; goals in brackets");
        foreach (var scene in scenes) Level(content, scene);
        foreach (int times in new[] { 4, 16 }) Scaled(content, "SC Level 5", times);
    }

    private static void Level(ContentLibrary content, string scene)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", scene + ".txt"));
        var aim = FirstThrow(script);
        using var engine = NewEngine(content);
        // The initialisers run left to right, so the first figure comes from a fresh engine and
        // the second from one that has already loaded this scene.
        double loadCold = Load(engine, scene), loadWarm = Load(engine, scene);
        var idle = Measure(engine, IdleFrames);
        StartAim(engine, aim);
        var aiming = Measure(engine, AimFrames);
        var first = new Figures(0, 0, 0, 0);
        var later = new List<double>();
        long chainBytes = 0;
        for (int run = 0; run < Chains; run++)
        {
            // The first run releases the aim that has just been measured. Later runs must reload,
            // since the previous chain has changed the level, and they get 30 untimed frames of
            // aiming before the release.
            if (run > 0) { Load(engine, scene); StartAim(engine, aim); for (int i = 0; i < 30; i++) engine.Frame(Dt); }
            // Lifting the pointer at the aim point ends the drag, so the throw falls inside the
            // frames measured next.
            engine.Input.SetPointer(Pixels(engine, aim.Aim), false);
            // Run 0 is kept out of the pooled samples, so its warm-up cost cannot distort the
            // later figures. Runs 1 and 2 leave 2 × 300 = 600 samples in the list.
            var chain = Measure(engine, ChainFrames, run == 0 ? null : later);
            if (run == 0) first = chain; else chainBytes += chain.Bytes;
        }
        var warm = Figures.Of(later, chainBytes);
        var (speed, speedWithLoad) = Speed(content, scene, script);
        Console.WriteLine(FormattableString.Invariant($"{scene}: load {loadCold:0.0} ms first, {loadWarm:0.0} ms again; idle {idle.Mean:0.000} ms mean {idle.P99:0.000} p99 {idle.PerFrame(IdleFrames):0} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"  aim {aiming.Mean:0.000} ms mean (≤ {AimGoalMs}) {aiming.P99:0.000} p99, {aiming.PerFrame(AimFrames):0.#} B/frame (0)"));
        Console.WriteLine(FormattableString.Invariant($"  chain: first in this process worst {first.Worst:0.0} ms; later {warm.Mean:0.000} ms mean {warm.P99:0.000} p99 {warm.Worst:0.0} worst (≤ {FrameGoalMs}), {warm.Bytes / (double)Math.Max(1, later.Count):0} B/frame"));
        Console.WriteLine(FormattableString.Invariant($"  winning script: {speed:0}× real time (≥ {SpeedGoal}), {speedWithLoad:0}× with the level load"));
    }

    /// <summary>The heaviest level with its enemies and barrels copied onto a grid beside the originals.</summary>
    private static void Scaled(ContentLibrary content, string scene, int times)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "levels", scene + ".txt"));
        var aim = FirstThrow(script);
        using var engine = NewEngine(content);
        Load(engine, scene);
        // The originals are collected before anything is cloned, so copies are never copied again.
        var actors = new List<SceneObject>();
        foreach (var e in Find<Enemy>(engine)) actors.Add(e.SceneObject);
        foreach (var x in Find<Explosive>(engine)) actors.Add(x.SceneObject);
        foreach (var b in Find<Breakable>(engine)) actors.Add(b.SceneObject);
        // The smallest square grid with enough cells: 4 gives a side of 2, 16 gives a side of 4.
        int side = (int)Math.Ceiling(Math.Sqrt(times));
        // Starts at 1 because the originals count as the first set and occupy cell (0, 0), which
        // the loop skips. For times = 4 the copies land at offsets (0, 14), (14, 0) and (14, 14)
        // in x and z.
        int made = 1;
        for (int gx = 0; gx < side && made < times; gx++)
            for (int gz = 0; gz < side && made < times; gz++)
            {
                if (gx == 0 && gz == 0) continue;
                var offset = new Vector3(gx * 14f, 0, gz * 14f);
                foreach (var a in actors)
                    engine.Instantiate(a, a.Transform.Position + offset, a.Transform.Rotation, a.Transform.Parent);
                made++;
            }
        // Half a second of untimed frames keeps the cost of the new actors' first frames out of
        // the aim figures.
        for (int i = 0; i < 30; i++) engine.Frame(Dt);
        StartAim(engine, aim);
        var aiming = Measure(engine, AimFrames);
        engine.Input.SetPointer(Pixels(engine, aim.Aim), false);
        var chain = Measure(engine, ChainFrames);
        Console.WriteLine(FormattableString.Invariant(
            $"{scene} ×{times} ({actors.Count * times} actors): aim {aiming.Mean:0.000} ms mean {aiming.P99:0.000} p99{(times == 4 ? $" (≤ {AimGoalMs})" : "")}; chain {chain.Mean:0.000} ms mean {chain.Worst:0.0} worst"));
    }

    private static (double Speed, double WithLoad) Speed(ContentLibrary content, string scene, string script)
    {
        var parsed = InputScript.Parse(script, scene);
        // Runs until 4 s after the last event that is not a key, leaving time for the final throw
        // to play out. A last release at 6 s gives 10 s of game time. Max throws if the script has
        // no such event.
        double seconds = parsed.Events.Where(e => e.Kind != InputEventKind.Key).Max(e => e.Time) + 4;
        using var engine = NewEngine(content);
        engine.InputSource = new ScriptedInput(parsed, engine);
        var clock = Stopwatch.StartNew();
        engine.Scenes.LoadScene(scene);
        engine.Frame(Dt);
        double load = clock.Elapsed.TotalSeconds;
        while (engine.Time.Now < seconds) engine.Frame(Dt);
        double all = clock.Elapsed.TotalSeconds;
        // Simulated seconds over wall seconds. With 10 s simulated in 0.025 s, 0.005 s of it
        // loading, the results are 500× and 400×. The first frame counts as load time.
        return (engine.Time.Now / (all - load), engine.Time.Now / all);
    }

    private const float Dt = 1 / 60f;

    private static Engine NewEngine(ContentLibrary content) => new(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });

    private static double Load(Engine engine, string scene)
    {
        // Only the load and the first frame are timed. The 29 frames after the reading bring the
        // level to 30 steps, so every caller continues from the same half-second mark.
        var clock = Stopwatch.StartNew();
        engine.Scenes.LoadScene(scene);
        engine.Frame(Dt);
        double ms = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 29; i++) engine.Frame(Dt);
        return ms;
    }

    private static Throw FirstThrow(string script)
    {
        // Takes the first press and the first release and ignores any movement between them. First
        // throws if the script lacks either one.
        var events = InputScript.Parse(script, "bench").Events;
        var down = events.First(e => e.Kind == InputEventKind.PointerDown);
        var up = events.First(e => e.Kind == InputEventKind.PointerUp);
        return new Throw(down.Position, up.Position);
    }

    private static void StartAim(Engine engine, Throw t) => LevelBench.StartAim(engine, t.Press, t.Aim);

    private static List<T> Find<T>(Engine engine) where T : Component
    {
        var list = new List<T>();
        engine.FindAll(list);
        return list;
    }

    private static Vector2 Pixels(Engine engine, Vector2 fraction) => LevelBench.Pixels(engine, fraction);

    private readonly record struct Figures(double Mean, double P99, double Worst, long Bytes)
    {
        public double PerFrame(int frames) => Bytes / (double)frames;

        public static Figures Of(List<double> times, long bytes)
        {
            // Average and the indexing below would throw on an empty list, so no samples give zero
            // times.
            if (times.Count == 0) return new Figures(0, 0, 0, bytes);
            var sorted = times.Order().ToArray();
            // The 99th percentile is the sample at the truncated index: 300 samples give index
            // 297, 600 give 594. The index stays below the length, so even one sample works.
            return new Figures(sorted.Average(), sorted[(int)(sorted.Length * 0.99)], sorted[^1], bytes);
        }
    }

    private static Figures Measure(Engine engine, int frames, List<double>? into = null)
    {
        // Sized up front so that adding samples allocates nothing between the two byte readings;
        // the copy into the caller's list comes after the second one for the same reason.
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Frame(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        into?.AddRange(times);
        return Figures.Of(times, bytes);
    }
}
