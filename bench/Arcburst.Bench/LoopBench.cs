using System.Diagnostics;
using System.Numerics;
using Arcburst.Game;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// What the fixed-step loop costs over handing each drawn frame's wall time straight to the engine: the
/// heaviest level while aiming at its barrel chain, the same display frame times fed to both loops, in
/// alternating blocks on one engine so machine noise falls on both alike.
/// </summary>
public static class LoopBench
{
    private const string Scene = "SC Level 5";
    private const int Blocks = 20;
    private const int DrawnFramesPerBlock = 300;

    public static void Run()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });
        foreach (var (name, hz) in new[] { ("60 Hz display", 60.0), ("75 Hz display", 75.0), ("30 Hz display", 30.0) })
        {
            // the finger goes up off the input surface first, so the new scene's press is a fresh one
            engine.Input.SetPointer(Vector2.Zero, false);
            engine.Scenes.LoadScene(Scene);
            for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);
            // the level bench's winning aim, held: every barrel highlighted and its marker shown
            LevelBench.StartAim(engine);
            int shown = 0;
            var explosives = new List<Arcburst.Game.Bombing.Explosive>();
            engine.FindAll(explosives);
            shown = explosives.Count(x => x.IsBombSpotShown);
            var random = new Random(11);
            // a display's frame times jitter by a few per cent around its period
            double[] wall = Enumerable.Range(0, DrawnFramesPerBlock).Select(_ => (1 / hz) * (0.97 + 0.06 * random.NextDouble())).ToArray();
            var stepper = new FixedStepper(content.Project.SimulationStep, content.Project.MaxFramesPerDraw);
            double fixedMs = 0, directMs = 0;
            long fixedFrames = 0;
            var sw = new Stopwatch();
            // the first pair of blocks warms both paths up and is not counted
            for (int block = -1; block < Blocks; block++)
            {
                sw.Restart();
                for (int i = 0; i < wall.Length; i++) engine.Frame((float)wall[i]);
                double direct = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                long frames = 0;
                for (int i = 0; i < wall.Length; i++)
                {
                    int due = stepper.Due(wall[i]);
                    for (int f = 0; f < due; f++) engine.Frame(stepper.Step);
                    frames += due;
                }
                double stepped = sw.Elapsed.TotalMilliseconds;
                if (block < 0) continue;
                directMs += direct;
                fixedMs += stepped;
                fixedFrames += frames;
            }
            int drawn = Blocks * DrawnFramesPerBlock;
            Console.WriteLine(FormattableString.Invariant(
                $"{Scene} aiming ({shown} barrel markers shown), {name}: wall time straight in {directMs / drawn:0.000} ms per drawn frame; fixed steps {fixedMs / drawn:0.000} ms per drawn frame ({fixedFrames / (double)drawn:0.00} simulation frames each); ratio fixed/direct {fixedMs / directMs:0.000}"));
        }
    }
}
