using System.Diagnostics;
using System.Numerics;
using Arcburst.Game;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// Frame cost of the heaviest shipped level, headless: while the player aims at the first barrel of the
/// chain (every barrel highlighted and its own marker shown), and during the chain that the throw sets off,
/// with the enemies' ragdolls falling.
/// </summary>
public static class LevelBench
{
    private const string Scene = "SC Level 5";
    private const float Dt = 1 / 60f;
    private const int AimFrames = 3000;
    private const int WarmFrames = 2000;
    private const int Chains = 20;
    private const int ChainFrames = 240;

    // the level's winning aim (its script's): press low in the middle, drag up and a little right (fractions of the window)
    private static readonly Vector2 Press = new(0.4625f, 0.7312f);
    private static readonly Vector2 Aim = new(0.5375f, 0.3687f);

    public static void Run()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });

        // aiming
        Open(engine);
        StartAim(engine);
        var explosives = new List<Explosive>();
        engine.FindAll(explosives);
        int shown = explosives.Count(x => x.IsBombSpotShown);
        // the first frames run code the JIT has not optimised yet; their allocations are shown apart
        long warmStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < WarmFrames; i++) engine.Frame(Dt);
        long warmBytes = GC.GetAllocatedBytesForCurrentThread() - warmStart;
        var aim = Measure(engine, AimFrames, out long aimBytes);
        // let go far from the aim's end, so the next scene starts with the finger up
        engine.Input.SetPointer(Pixels(engine, Press), false);
        engine.Frame(Dt);
        Console.WriteLine(FormattableString.Invariant(
            $"{Scene} while aiming, {shown} of {explosives.Count} barrel markers shown: {aim.Mean:0.000} ms mean, {aim.P99:0.000} ms p99 per frame, {aimBytes / (double)AimFrames:0.##} bytes allocated per frame ({warmBytes / (double)WarmFrames:0.##} in the first {WarmFrames} frames of the aim) (target < 2 ms, 0 bytes)"));

        // the chain: release, then the barrels go off one after another and the ragdolls fall
        var chainTimes = new List<double>();
        long chainBytes = 0;
        int deaths = 0;
        for (int run = -1; run < Chains; run++)
        {
            // run -1 warms the code paths of a blast up and is not counted
            Open(engine);
            StartAim(engine);
            for (int i = 0; i < 30; i++) engine.Frame(Dt);
            engine.Input.SetPointer(Pixels(engine, Aim), false);
            Measure(engine, ChainFrames, out long bytes, run < 0 ? null : chainTimes);
            if (run < 0) continue;
            chainBytes += bytes;
            var enemies = new List<Enemy>();
            engine.FindAll(enemies);
            deaths += enemies.Count(e => e.IsDead);
        }
        chainTimes.Sort();
        Console.WriteLine(FormattableString.Invariant(
            $"{Scene} during the chain (release and the next {ChainFrames / 60.0:0} s, {Chains} runs, {deaths / (double)Chains:0.#} enemies dead a run): {chainTimes.Average():0.000} ms mean, {chainTimes[(int)(chainTimes.Count * 0.99)]:0.000} ms p99, {chainTimes[^1]:0.000} ms worst per frame, {chainBytes / (double)(Chains * ChainFrames):0} bytes allocated per frame (target < 2 ms)"));
    }

    private static void Open(Engine engine)
    {
        engine.Scenes.LoadScene(Scene);
        for (int i = 0; i < 30; i++) engine.Frame(Dt);
    }

    /// <summary>Presses and drags to the winning aim over half a second, then holds.</summary>
    internal static void StartAim(Engine engine) => StartAim(engine, Press, Aim);

    /// <summary>Presses at <paramref name="press"/> and drags to <paramref name="aim"/> over half a second (fractions of the window).</summary>
    internal static void StartAim(Engine engine, Vector2 press, Vector2 aim)
    {
        engine.Input.SetPointer(Pixels(engine, press), true);
        engine.Frame(Dt);
        for (int i = 1; i <= 30; i++)
        {
            engine.Input.SetPointer(Pixels(engine, Vector2.Lerp(press, aim, i / 30f)), true);
            engine.Frame(Dt);
        }
    }

    internal static Vector2 Pixels(Engine engine, Vector2 fraction) => ScriptedInput.ToPixels(fraction, engine.ScreenWidth, engine.ScreenHeight);

    private readonly record struct Figures(double Mean, double P99);

    private static Figures Measure(Engine engine, int frames, out long bytes, List<double>? into = null)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Frame(Dt);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        into?.AddRange(times);
        Array.Sort(times);
        return new Figures(times.Average(), times[(int)(frames * 0.99)]);
    }
}
