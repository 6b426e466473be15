/*
 * Compares two ways of casting the same fan of rays, first in a still scene and then in one whose
 * bodies move between frames, and finally times bare physics steps. Run drives it all: it builds
 * the still scene, picks origins in free space, and times PlatformFan and RawFan in paired rounds
 * before calling MovingLevel and StepCost. Both fans share the origins and directions, so their
 * hit counts can be compared as well as their times. Results are medians over rounds, and the
 * overhead is the median of the per-round ratios rather than a ratio of medians. Each section
 * builds its own engine, so none inherits another's world.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Arcburst.Bench;

/// <summary>
/// The cost of a blast-zone marker's fan of 82 rays through the platform's ray cast and through raw
/// Jitter2 on the same world (a still diorama, then a shipped level whose bodies move every frame), and of
/// one physics step with ten falling ragdolls.
/// </summary>
public static class RayBenchmarks
{
    /// <summary>
    /// Rays in one full circle, about 4.4 degrees apart. The per-ray figures divide by this, so it
    /// must stay equal to the length of the direction array.
    /// </summary>
    private const int RaysPerFan = 82;
    private const float RayLength = 6f;
    private const float Dt = 1 / 60f;

    public static void Run()
    {
        var engine = RaysScenes.Level();
        var world = PhysicsWorld.Of(engine);
        // The scene has to exist before this call, because FanOrigins tests for free space through
        // the static Physics instead of a world passed to it.
        var origins = FanOrigins();
        var directions = FanDirections();
        // The raw cast is given no filter, so the platform cast must accept every layer for the
        // hit counts to be comparable.
        int mask = LayerMask.Everything;

        int platformHits = 0, rawHits = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            platformHits += PlatformFan(world, origins[i], directions, mask);
            rawHits += RawFan(world, origins[i], directions);
        }
        Console.WriteLine($"level: {world.ColliderCount} colliders ({world.BodyCount} bodies); {origins.Length} fans of {RaysPerFan} rays, length {RayLength}: {platformHits} platform hits, {rawHits} raw hits");

        // warm-up, then short alternating rounds: each round's ratio sees the same machine load on both sides
        const int fansPerRound = 1000, rounds = 21;
        // Runs each path 3000 times with nothing recorded, so the cost of compiling them stays out
        // of the rounds.
        Measure(() => PlatformFan(world, origins[0], directions, mask), 3000);
        Measure(() => RawFan(world, origins[0], directions), 3000);
        var platform = new double[rounds];
        var raw = new double[rounds];
        var ratios = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // One timed call casts a fan from every origin, so the result is divided by the number
            // of origins to give microseconds per fan. The repeat count is an integer division: 20
            // origins give 50 passes, 18 give 55 passes and 990 fans. At least one origin is
            // required.
            platform[r] = TimeFans(() => { for (int i = 0; i < origins.Length; i++) PlatformFan(world, origins[i], directions, mask); }, fansPerRound / origins.Length) / origins.Length;
            raw[r] = TimeFans(() => { for (int i = 0; i < origins.Length; i++) RawFan(world, origins[i], directions); }, fansPerRound / origins.Length) / origins.Length;
            ratios[r] = platform[r] / raw[r];
        }
        // Allocation is counted in a separate pass that calls PlatformFan directly, so the
        // delegates and stopwatches of the timed rounds do not show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < fansPerRound; i++) PlatformFan(world, origins[i % origins.Length], directions, mask);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double p = Median(platform), q = Median(raw);
        // The medians are microseconds per fan, so times 1000 over 82 gives nanoseconds per ray:
        // 8.2 us would print as 100 ns.
        Console.WriteLine($"fan of {RaysPerFan} rays, Physics.Raycast:         median {p:0.0} us, best {platform.Min():0.0} us ({p * 1000 / RaysPerFan:0} ns a ray), {bytes / (double)fansPerRound:0.##} bytes allocated per fan");
        Console.WriteLine($"fan of {RaysPerFan} rays, raw DynamicTree.RayCast: median {q:0.0} us, best {raw.Min():0.0} us ({q * 1000 / RaysPerFan:0} ns a ray)");
        Console.WriteLine($"ray overhead ratio: {Median(ratios):0.00} (median of {rounds} paired rounds; best-to-best {platform.Min() / raw.Min():0.00}; target at most 1.3)");

        MovingLevel();
        StepCost();
    }

    /// <summary>
    /// One fan a frame on SC Level 5 while its characters idle. The idle motion moves their limb bodies every
    /// frame, so the first ray after a frame brings the world's poses up to date with the moved transforms;
    /// raw Jitter2 on the same world sees the poses of the last step and pays nothing for that.
    /// </summary>
    private static void MovingLevel()
    {
        const string scene = "SC Level 5";
        var engine = RaysScenes.ShippedLevel(scene);
        var world = PhysicsWorld.Of(engine);
        var origins = LevelOrigins(world);
        var directions = FanDirections();
        int mask = LayerMask.Everything;

        var bodies = new List<Rigidbody>();
        engine.FindAll(bodies);
        // World matrices are captured before one frame and compared after it with exact
        // inequality, so even the smallest change counts a body as moved.
        var was = bodies.Select(b => b.Transform.WorldMatrix).ToArray();
        engine.Frame(Dt);
        int moving = bodies.Where((b, i) => b.Transform.WorldMatrix != was[i]).Count();
        int platformHits = 0, rawHits = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            platformHits += PlatformFan(world, origins[i], directions, mask);
            rawHits += RawFan(world, origins[i], directions);
        }
        Console.WriteLine($"{scene}, idle motion running: {world.ColliderCount} colliders ({world.BodyCount} bodies, {moving} moved by each frame); " +
                          $"{origins.Length} fans of {RaysPerFan} rays: {platformHits} platform hits, {rawHits} raw hits (raw sees the last step's poses)");

        // warm-up, then alternating rounds of frames, each followed by one timed fan
        const int framesPerRound = 60, rounds = 21;
        for (int i = 0; i < 600; i++)
        {
            // Each fan gets a frame of its own here as in the timed rounds, so both paths warm up
            // with freshly moved bodies.
            engine.Frame(Dt);
            PlatformFan(world, origins[i % origins.Length], directions, mask);
            engine.Frame(Dt);
            RawFan(world, origins[i % origins.Length], directions);
        }
        var platform = new double[rounds];
        var first = new double[rounds];
        var raw = new double[rounds];
        var ratios = new double[rounds];
        long bytes = 0;
        // Microseconds per timestamp tick; a frequency of 10,000,000 gives 0.1.
        double tick = 1e6 / Stopwatch.Frequency;
        for (int r = 0; r < rounds; r++)
        {
            double fans = 0, firstRays = 0, rawFans = 0;
            for (int k = 0; k < framesPerRound; k++)
            {
                engine.Frame(Dt);
                var origin = origins[k % origins.Length];
                // Read after the frame and before the first timestamp, so the frame's own
                // allocations are not counted and the reading itself is not timed.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                // The first ray is timed apart because it carries the pose update. Its time is
                // also part of the whole fan, which runs from t0 to t2, so the two figures must
                // not be added together.
                world.Raycast(origin, directions[0], RayLength, mask, out _);
                long t1 = Stopwatch.GetTimestamp();
                for (int i = 1; i < directions.Length; i++) world.Raycast(origin, directions[i], RayLength, mask, out _);
                long t2 = Stopwatch.GetTimestamp();
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                firstRays += (t1 - t0) * tick;
                fans += (t2 - t0) * tick;
            }
            // The raw fans run in a loop of their own, with a frame before each and no platform
            // ray in between. Casting them straight after a platform fan would let them follow its
            // pose update.
            for (int k = 0; k < framesPerRound; k++)
            {
                engine.Frame(Dt);
                long t0 = Stopwatch.GetTimestamp();
                RawFan(world, origins[k % origins.Length], directions);
                rawFans += (Stopwatch.GetTimestamp() - t0) * tick;
            }
            // Averages over the round's 60 frames first, so the medians below compare rounds and a
            // single slow frame has less weight.
            platform[r] = fans / framesPerRound;
            first[r] = firstRays / framesPerRound;
            raw[r] = rawFans / framesPerRound;
            ratios[r] = platform[r] / raw[r];
        }
        double p = Median(platform), q = Median(raw);
        Console.WriteLine($"fan of {RaysPerFan} rays after each frame, Physics.Raycast:         median {p:0.0} us, best {platform.Min():0.0} us, of which the first ray (syncing the moved poses) {Median(first):0.0} us; {bytes / (double)(rounds * framesPerRound):0.##} bytes allocated per fan");
        Console.WriteLine($"fan of {RaysPerFan} rays after each frame, raw DynamicTree.RayCast: median {q:0.0} us, best {raw.Min():0.0} us");
        Console.WriteLine($"ray overhead ratio with moving bodies: {Median(ratios):0.00} (median of {rounds} paired rounds of {framesPerRound} frames; best-to-best {platform.Min() / raw.Min():0.00})");
    }

    /// <summary>Fan origins 0.5 above the level's ground among its characters and barrels, outside every collider.</summary>
    private static Vector3[] LevelOrigins(PhysicsWorld world)
    {
        var list = new List<Vector3>();
        var inside = new List<Collider>();
        // Tries a grid of 5 by 5 points, so at most 25 origins. The small sphere test drops points
        // that lie in a collider.
        for (float x = -4; x <= 4; x += 2)
            for (float z = 0; z <= 8; z += 2)
            {
                var p = new Vector3(x + 0.3f, 0.5f, z + 0.2f);
                if (world.OverlapSphere(p, 0.01f, LayerMask.Everything, inside) == 0) list.Add(p);
            }
        return list.ToArray();
    }

    private static int PlatformFan(PhysicsWorld world, Vector3 origin, Vector3[] directions, int mask)
    {
        // Returning the count lets the callers report the hits of both paths side by side; the
        // timed loops ignore it.
        int hits = 0;
        for (int i = 0; i < directions.Length; i++)
            if (world.Raycast(origin, directions[i], RayLength, mask, out _)) hits++;
        return hits;
    }

    private static int RawFan(PhysicsWorld world, Vector3 origin, Vector3[] directions)
    {
        // Goes straight to Jitter2's tree, past the platform's layer mask and pose update. The two
        // nulls leave out both filters, so any proxy can be hit.
        var tree = world.Native.DynamicTree;
        var o = new JVector(origin.X, origin.Y, origin.Z);
        int hits = 0;
        for (int i = 0; i < directions.Length; i++)
        {
            // The conversion is inside the loop and therefore part of the raw path's measured
            // cost. The directions have unit length, so RayLength is a distance here.
            var d = new JVector(directions[i].X, directions[i].Y, directions[i].Z);
            if (tree.RayCast(o, d, RayLength, null, null, out IDynamicTreeProxy? _, out _, out _)) hits++;
        }
        return hits;
    }

    /// <summary>Fan origins 0.5 above the ground, outside every box so both casts see the same hits.</summary>
    private static Vector3[] FanOrigins()
    {
        var list = new List<Vector3>();
        // Five x values by four z values give at most 20 origins; those touching a collider are
        // left out.
        for (float x = -6; x <= 6; x += 3)
            for (float z = -6; z <= 6; z += 4)
            {
                var p = new Vector3(x + 0.3f, 0.5f, z + 0.7f);
                if (Physics.OverlapSphere(p, 0.01f).Length == 0) list.Add(p);
            }
        return list.ToArray();
    }

    private static Vector3[] FanDirections()
    {
        var dirs = new Vector3[RaysPerFan];
        for (int i = 0; i < RaysPerFan; i++)
        {
            // Starts along +Z at index 0 and turns towards +X in the horizontal plane. The last
            // ray stops one step short of the full circle, so no direction is repeated.
            float a = i * (MathF.PI * 2 / RaysPerFan);
            dirs[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        }
        return dirs;
    }

    private static void Measure(Action action, int times)
    {
        // Times nothing despite its name: it only repeats the action to warm it up.
        for (int i = 0; i < times; i++) action();
    }

    /// <summary>Microseconds per call of <paramref name="action"/>.</summary>
    private static double TimeFans(Action action, int times)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) action();
        // Elapsed milliseconds times 1000 gives microseconds, shared over the calls. A count of
        // zero would not give a usable number.
        return sw.Elapsed.TotalMilliseconds * 1000 / times;
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's array in round order. With 21 rounds index 10 is the
        // exact middle; an even count would give the upper of the two middle values.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static void StepCost()
    {
        // throw-away runs until the code is fully optimised, then measured runs
        const int steps = 240, runs = 5;
        for (int w = 0; w < 4; w++) Simulate(RaysScenes.Ragdolls(), steps, null, null);
        var perStep = new List<double>();
        var native = new List<double>();
        int bodies = 0, joints = 0;
        for (int r = 0; r < runs; r++)
        {
            // A fresh scene for every run, since after 240 steps the old ragdolls have already
            // fallen. The engine is built and its joints counted before Simulate starts its
            // stopwatch.
            var engine = RaysScenes.Ragdolls();
            var world = PhysicsWorld.Of(engine);
            bodies = world.BodyCount;
            var list = new List<CharacterJoint>();
            engine.FindAll(list);
            joints = list.Count(j => j.IsConnected);
            Simulate(engine, steps, perStep, native);
        }
        perStep.Sort();
        double mean = perStep.Average();
        // Five runs of 240 steps pool 1200 samples, so the median is index 600 and the 99th
        // percentile index 1188. Samples are in milliseconds, hence the factor of 1000. The body
        // and joint counts are those of the last run.
        Console.WriteLine($"physics step, 10 falling ragdolls ({bodies} bodies, {joints} joints): mean {mean * 1000:0} us, median {perStep[perStep.Count / 2] * 1000:0} us, 99th percentile {perStep[perStep.Count * 99 / 100] * 1000:0} us, slowest {perStep[^1] * 1000:0} us over {steps} steps x {runs} runs (target under 1 ms)");
        Console.WriteLine($"  of which Jitter2's own World.Step: mean {native.Average() * 1000:0} us");
    }

    private static void Simulate(Engine engine, int steps, List<double>? perStep, List<double>? native)
    {
        var world = PhysicsWorld.Of(engine);
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            // Steps the world directly instead of through engine.Frame, so game logic stays out of
            // the figure.
            world.Step();
            sw.Stop();
            perStep?.Add(sw.Elapsed.TotalMilliseconds);
            if (native == null) continue;
            // Adds up Jitter2's timings for the phases of the step just taken. This is done after
            // the stopwatch has stopped, so the summing is not charged to the step.
            double jitter = 0;
            foreach (double t in world.Native.DebugTimings) jitter += t;
            native.Add(jitter);
        }
    }
}
