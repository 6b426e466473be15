using System.Diagnostics;
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Bench;

/// <summary>
/// The cost of one physics step with ten of the shipped "Character" templates switched to ragdolls and
/// falling onto a ground, as a death switches them (dynamic, solid, "Debris" layer, caps dropped).
/// </summary>
public static class RagdollBench
{
    private const int Figures = 10;
    /// <summary>The first 1.5 s: every ragdoll is still falling or crumpling.</summary>
    private const int FallingSteps = 90;
    /// <summary>4 s: the fall, the landing and the settling.</summary>
    private const int Steps = 240;
    private const int Runs = 5;

    public static void Run()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), Scenes.Registry());
        var template = content.LoadTemplate("Character") ?? throw new InvalidOperationException("no Character template in content");

        // throw-away runs until the code is fully optimised
        for (int w = 0; w < 4; w++) Measure(content, template, 1, null, null);

        var falling = new List<double>();
        var all = new List<double>();
        var (bodies, joints) = (0, 0);
        for (int r = 0; r < Runs; r++) (bodies, joints) = Measure(content, template, 1, falling, all);
        Console.WriteLine($"physics step, {Figures} Character ragdolls ({bodies} bodies, {joints} joints): " +
            $"while falling (first {FallingSteps} steps) {Summary(falling)}; over {Steps} steps (fall and settle) {Summary(all)}; {Runs} runs (target under 1 ms)");

        // Jitter2's substeps steady the joint limits on landing; this is what they would cost
        falling.Clear();
        all.Clear();
        for (int r = 0; r < Runs; r++) Measure(content, template, 4, falling, all);
        Console.WriteLine($"  the same with 4 Jitter2 substeps: while falling {Summary(falling)}; over {Steps} steps {Summary(all)}");
    }

    private static string Summary(List<double> ms)
    {
        ms.Sort();
        return $"mean {ms.Average() * 1000:0} us, median {ms[ms.Count / 2] * 1000:0} us, 99th percentile {ms[ms.Count * 99 / 100] * 1000:0} us";
    }

    /// <summary>Builds the ten figures, switches them on and times each step; returns the bodies and connected joints.</summary>
    private static (int Bodies, int Joints) Measure(ContentLibrary content, ObjectTemplate template, int substeps, List<double>? falling, List<double>? all)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Content = content });
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var ragdolls = new List<FXRagdoll>();
        for (int i = 0; i < Figures; i++)
        {
            // two rows, some standing, some held up to 1.6 above the ground
            var at = new Vector3((i % 5) * 2.5f - 5f, (i % 3) * 0.8f, (i / 5) * 2.5f - 1.25f);
            var figure = engine.Instantiate(template, at, EulerMath.FromEuler(0, i * 37f, 0));
            ragdolls.Add(figure.GetComponent<FXRagdoll>()!);
        }
        var world = PhysicsWorld.Of(engine);
        world.Native.SubstepCount = substeps;
        engine.Frame(1 / 60f);
        foreach (var r in ragdolls)
        {
            r.EnableRagdoll = true;
            r.LayerName = "Debris";
        }
        var jointList = new List<CharacterJoint>();
        engine.FindAll(jointList);

        var sw = new Stopwatch();
        for (int i = 0; i < Steps; i++)
        {
            sw.Restart();
            world.Step();
            sw.Stop();
            double ms = sw.Elapsed.TotalMilliseconds;
            all?.Add(ms);
            if (i < FallingSteps) falling?.Add(ms);
        }
        return (world.BodyCount, jointList.Count(j => j.IsConnected));
    }
}
