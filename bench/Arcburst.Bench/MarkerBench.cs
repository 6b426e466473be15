using System.Diagnostics;
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Bench;

/// <summary>
/// Frame cost of a level-like diorama built from the shipped templates while the player aims: the aiming
/// marker (with its blast-area fan) sweeping over targets and every barrel's marker shown through a chain
/// of claims. Reports milliseconds and bytes allocated per frame, then the cost of the frames of a chain
/// with ragdolls falling after a bomb bursts there.
/// </summary>
public static class MarkerBench
{
    private const float Dt = 1 / 60f;

    public static void Run()
    {
        // the first pass pays for compiling every path on first use; its chain is reported apart
        RunOnce(cold: true);
        RunOnce(cold: false);
    }

    private static void RunOnce(bool cold)
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), Scenes.Registry());
        var engine = new Engine(new EngineOptions { Content = content, Seed = 1 });
        var level = Build(engine, content, out var aim, out var barrels, out var enemies);

        // the aim settles on the first barrel, then sweeps back and forth across the diorama; two full sweeps
        // first, so pools and lists have grown to what the sweep needs
        const int warmUp = 1200;
        for (int i = 0; i < warmUp; i++) { Sweep(aim, i); engine.Frame(Dt); }
        int shown = barrels.Count(b => b.IsBombSpotShown);
        int activeMarkers = CountActive<BombSpot>(engine);
        if (!cold) Console.WriteLine($"markers: diorama of {CountObjects(engine)} objects, {PhysicsWorld.Of(engine).ColliderCount} colliders; " +
                          $"{activeMarkers} markers detecting ({shown} of {barrels.Count} barrels' markers shown), aiming marker lists " +
                          $"{aim.enemyList.Count} enemies, {aim.hostageList.Count} hostages, {aim.breakableList.Count} crates, {aim.explosiveList.Count} barrels");

        const int frames = 6000;
        int minShown = barrels.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Sweep(aim, warmUp + i);
            engine.Frame(Dt);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 60; i++) { Sweep(aim, warmUp + frames + i); engine.Frame(Dt); minShown = Math.Min(minShown, barrels.Count(b => b.IsBombSpotShown)); }
        if (!cold) Console.WriteLine($"aiming: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {bytes / (double)frames:0.##} bytes allocated per frame " +
                          $"over {frames} frames (target < 2 ms, 0 bytes); at least {minShown} barrels' markers shown while sweeping");

        // steady aim: only the per-frame refresh, nothing entering or leaving the zone
        for (int i = 0; i < 30; i++) engine.Frame(Dt);
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!cold) Console.WriteLine($"aiming, held still: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {bytes / (double)frames:0.##} bytes allocated per frame");

        // the throw: a bomb on the aimed spot with the barrels the aim covered, then the chain
        aim.Transform.Position = new Vector3(-1.2f, 0, 1.6f);
        for (int i = 0; i < 5; i++) engine.Frame(Dt);
        var spot = engine.Instantiate(aim.SceneObject, aim.Transform.Position).GetComponent<BombSpot>()!;
        var bomb = engine.Instantiate(content.LoadTemplate("Bomb")!, aim.Transform.Position + new Vector3(0, 1.2f, 0)).GetComponent<Bomb>()!;
        bomb.bombSpot = spot;
        bomb.explosives = new List<Explosive>(aim.explosiveList);
        aim.SceneObject.SetActive(false);
        var chain = new List<double>();
        int dead0 = enemies.Count(e => e.IsDead);
        for (int i = 0; i < 240; i++)
        {
            sw.Restart();
            engine.Frame(Dt);
            chain.Add(sw.Elapsed.TotalMilliseconds);
        }
        chain.Sort();
        int bodies = PhysicsWorld.Of(engine).BodyCount;
        Console.WriteLine($"chain{(cold ? " (first of the process, code compiled on first use)" : "")}: {enemies.Count(e => e.IsDead) - dead0} enemies killed, {barrels.Count(b => !b.IsAlive)} barrels gone, {bodies} bodies; " +
                          $"4 s after the throw: mean {chain.Average():0.000} ms, median {chain[chain.Count / 2]:0.000} ms, worst {chain[^1]:0.000} ms per frame");
        GC.KeepAlive(level);
    }

    /// <summary>Slow sweep of the aiming marker, as a drag moves it: across the front row and back.</summary>
    private static void Sweep(BombSpot aim, int frame)
    {
        float t = frame * Dt;
        aim.Transform.Position = new Vector3(-1.2f + 2.2f * MathF.Sin(t * 0.7f), 0, 1.6f + 0.6f * MathF.Sin(t * 1.3f));
    }

    private static GameManager Build(Engine engine, ContentLibrary content, out BombSpot aim, out List<Explosive> barrels, out List<Enemy> enemies)
    {
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(24, 1, 24);
        Wall(new Vector3(2.5f, 0, 4), new Vector3(0.4f, 2, 3));
        Wall(new Vector3(-4.5f, 0, 6.5f), new Vector3(3, 2, 0.4f));

        var enemyParent = new SceneObject("Enemies");
        var hostageParent = new SceneObject("Hostages");
        var level = new SceneObject("Level").AddComponent<GameManager>();
        level.enemyParent = enemyParent.Transform;
        level.hostageParent = hostageParent.Transform;

        enemies = new List<Enemy>();
        var enemySpots = new[] { new Vector3(0.5f, 0, 3.2f), new Vector3(-2.4f, 0, 2.8f), new Vector3(1.5f, 0, 0.8f), new Vector3(4, 0, 4.5f),
                                 new Vector3(-5.5f, 0, 3.5f), new Vector3(-7, 0, 1), new Vector3(3.5f, 0, 7), new Vector3(-1, 0, 7.5f) };
        foreach (var p in enemySpots)
            enemies.Add(engine.Instantiate(content.LoadTemplate("Enemy")!, p, EulerMath.FromEuler(0, 180, 0), enemyParent.Transform).GetComponent<Enemy>()!);
        foreach (var p in new[] { new Vector3(-0.5f, 0, -1.2f), new Vector3(5.5f, 0, 2) })
            engine.Instantiate(content.LoadTemplate("Hostage")!, p, EulerMath.FromEuler(0, 180, 0), hostageParent.Transform);
        foreach (var p in new[] { new Vector3(-0.8f, 0.5f, 4.2f), new Vector3(1.2f, 0.5f, 2.2f), new Vector3(-3.2f, 0.5f, 0.2f), new Vector3(3, 0.5f, 1) })
            engine.Instantiate(content.LoadTemplate("Crate")!, p);

        // a chain of barrels, each within the reach of the one before
        barrels = new List<Explosive>();
        foreach (var p in new[] { new Vector3(-2.2f, 0.55f, 1.4f), new Vector3(-4.4f, 0.55f, 2.2f), new Vector3(-6.2f, 0.55f, 3.6f),
                                  new Vector3(-7.4f, 0.55f, 5.6f), new Vector3(-5.6f, 0.55f, 7.6f), new Vector3(-3.2f, 0.55f, 8.4f) })
            barrels.Add(engine.Instantiate(content.LoadTemplate("Barrel")!, p).GetComponent<Explosive>()!);

        var aimObject = new SceneObject("Aiming Marker");
        aim = aimObject.AddComponent<BombSpot>();
        aim.raycastLayerMask = LayerMask.Of("Ground", "Breakable", "Obstacle", "Enemy", "Hostage", "Explosive");
        var area = new SceneObject("Blast Area");
        area.SetParent(aimObject, false);
        var fan = area.AddComponent<LineOfSightArea>();
        fan.obstacleMask = LayerMask.Of("Ground", "Breakable", "Obstacle");
        return level;
    }

    private static void Wall(Vector3 foot, Vector3 size)
    {
        var o = new SceneObject("Wall") { Layer = Layers.NameToLayer("Obstacle") };
        o.Transform.Position = foot + new Vector3(0, size.Y / 2, 0);
        o.AddComponent<BoxCollider>().size = size;
    }

    private static int CountActive<T>(Engine engine) where T : Behaviour
    {
        var list = new List<T>();
        engine.FindAll(list);
        return list.Count(b => b.IsActiveAndEnabled);
    }

    private static int CountObjects(Engine engine)
    {
        int n = 0;
        foreach (var r in engine.Roots) n += Count(r);
        return n;
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
