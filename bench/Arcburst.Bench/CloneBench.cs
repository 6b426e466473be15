using System.Diagnostics;
using System.Numerics;
using Arcburst.Game;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Bench;

/// <summary>
/// Cost of instantiating the shipped templates a throw and a barrel chain spawn (the bomb, the blasts and
/// their effects, debris) and the level's barrels and enemies: time and bytes allocated per
/// <c>Engine.Instantiate</c>, the copy with its creation and enable hooks, without the removal.
/// </summary>
public static class CloneBench
{
    private static readonly string[] Templates = { "FX Explosion", "Bomb Explosion", "Barrel Explosion", "Bomb", "Crate Debris", "Barrel", "Enemy" };
    private const int PerRound = 50;
    private const int WarmRounds = 20;
    private const int Rounds = 100;

    public static void Run()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ComponentRegistry.Create(typeof(GameInfo).Assembly));
        using var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });
        // a level around them, so the managers they reach exist as in play
        engine.Scenes.LoadScene("SC Level 5");
        for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);

        var made = new SceneObject[PerRound];
        var sw = new Stopwatch();
        foreach (var name in Templates)
        {
            var template = content.LoadTemplate(name) ?? throw new InvalidOperationException($"no template '{name}'");
            long bytes = 0;
            double ms = 0;
            for (int round = 0; round < WarmRounds + Rounds; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                // far from the level, spaced so bodies do not touch
                for (int i = 0; i < PerRound; i++) made[i] = engine.Instantiate(template, new Vector3(200 + 4 * i, 0, 200 + 4 * round % 40));
                sw.Stop();
                long after = GC.GetAllocatedBytesForCurrentThread();
                if (round >= WarmRounds) { bytes += after - before; ms += sw.Elapsed.TotalMilliseconds; }
                foreach (var o in made) engine.Destroy(o);
                engine.Frame(1 / 60f);
            }
            int count = Rounds * PerRound;
            var (objects, components) = Count(template.Root);
            Console.WriteLine(FormattableString.Invariant(
                $"instantiate {name,-17} ({objects,2} objects, {components,2} components): {ms * 1000 / count,7:0.0} us, {bytes / (double)count,7:0} bytes per instance"));
        }
    }

    private static (int Objects, int Components) Count(SceneObject o)
    {
        int objects = 1, components = o.Components.Count;
        foreach (var child in o.Children)
        {
            var (co, cc) = Count(child);
            objects += co;
            components += cc;
        }
        return (objects, components);
    }
}
