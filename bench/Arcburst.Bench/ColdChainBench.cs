using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Arcburst.Game;
using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// The first chain of a process: each run is a fresh process that opens the heaviest level and plays its
/// winning throw, timing every frame from the press to the end of the chain. "cold" starts straight away, as
/// a process without the warm-up would; "warm" lets the hidden warm-up run finish first and plays at once;
/// "menu" also waits three seconds after it, as a player on the menu does. Goal: no frame over 8 ms.
/// </summary>
public static partial class ColdChainBench
{
    private const double GoalMs = 8;
    private const int Runs = 3;

    public static int Run()
    {
        string self = typeof(ColdChainBench).Assembly.Location;
        foreach (var mode in new[] { "cold", "warm", "menu" })
        {
            var worst = new List<double>();
            var press = new List<double>();
            var over = new List<int>();
            for (int i = 0; i < Runs; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(self);
                psi.ArgumentList.Add("coldchain-run");
                psi.ArgumentList.Add(mode);
                using var p = Process.Start(psi)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var m = Line().Match(output);
                if (!m.Success)
                {
                    Console.Error.WriteLine($"coldchain: run {i} ({mode}) printed no figures:\n{output}{p.StandardError.ReadToEnd()}");
                    return 1;
                }
                worst.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                press.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                over.Add(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            }
            Console.WriteLine(FormattableString.Invariant(
                $"first chain of a process, {mode,-4}: worst frame {worst.Min():0.0}-{worst.Max():0.0} ms, press frame {press.Min():0.0}-{press.Max():0.0} ms, frames over {GoalMs} ms {over.Min()}-{over.Max()} ({Runs} processes; goal: none over {GoalMs} ms)"));
        }
        return 0;
    }

    /// <summary>One measured process: prints "worst W press P over N".</summary>
    public static int RunOnce(string mode)
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        if (mode != "cold" && !WarmUp.RunNow(content)) Console.Error.WriteLine("coldchain: no warm-up recipe for this content");
        // a player spends a few seconds on the menu: the JIT finishes optimising the hot code meanwhile
        if (mode == "menu") Thread.Sleep(3000);
        using var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });
        engine.InputSource = new ScriptedInput(InputScript.Parse(GameWarmUp.Script, "bench"), engine);
        engine.Scenes.LoadScene(GameWarmUp.Scene);
        float dt = ProjectSettings.Of(engine).SimulationStep;
        var clock = new Stopwatch();
        double worst = 0, pressMs = 0;
        int over = 0;
        bool pressed = false;
        // from the press to the success page: the blast, every barrel, the ragdolls and the page
        while (engine.Time.Now < GameWarmUp.Seconds)
        {
            bool wasHeld = engine.Input.PointerHeld;
            clock.Restart();
            engine.Frame(dt);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (!pressed && engine.Input.PointerHeld && !wasHeld) { pressed = true; pressMs = ms; }
            if (!pressed) continue;
            worst = Math.Max(worst, ms);
            if (ms > GoalMs) over++;
        }
        Console.WriteLine(FormattableString.Invariant($"worst {worst:0.000} press {pressMs:0.000} over {over}"));
        return 0;
    }

    [GeneratedRegex(@"worst ([\d.]+) press ([\d.]+) over (\d+)")]
    private static partial Regex Line();
}
