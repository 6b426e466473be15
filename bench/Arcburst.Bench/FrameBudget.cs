/*
 * Prints two quick sets of figures: time and allocation of a frame with a thousand behaviours, and
 * the load time of a level-sized scene. The scene is timed in stages, with reading, first build
 * and repeated loads kept apart, because the repeats reuse the scene already read. Its content
 * folder is deleted at the end even when a load throws.
 */
using System.Diagnostics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Bench;

/// <summary>A quick runner that prints per-frame cost and allocation without BenchmarkDotNet's long runs.</summary>
public static class FrameBudget
{
    public static void Run()
    {
        var engine = Scenes.EngineWithBehaviours(1000);
        for (int i = 0; i < 600; i++) engine.Frame(1 / 60f);
        const int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(1 / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1000 over the frame count gives microseconds: 2000 ms for 20000
        // frames is 100 us.
        Console.WriteLine($"frame with 1000 behaviours: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us, {bytes / (double)frames:0.##} bytes allocated per frame (target < 100 us, 0 bytes)");

        var root = Scenes.LevelSizedContent();
        try
        {
            sw.Restart();
            var library = ContentLibrary.Open(root, Scenes.Registry());
            var scene = library.LoadScene("SC Bench")!;
            double parse = sw.Elapsed.TotalMilliseconds;
            // Created between the two timings, so the engine's own construction counts in neither
            // the read nor the first build.
            var levelEngine = new Engine(new EngineOptions { Content = library });
            sw.Restart();
            levelEngine.Scenes.LoadSceneNow(scene);
            double instantiate = sw.Elapsed.TotalMilliseconds;
            const int loads = 50;
            sw.Restart();
            for (int i = 0; i < loads; i++) levelEngine.Scenes.LoadSceneNow(scene);
            double later = sw.Elapsed.TotalMilliseconds / loads;
            Console.WriteLine($"level-sized scene ({CountObjects(levelEngine)} objects): first read {parse:0.0} ms + first build {instantiate:0.0} ms, later loads {later:0.00} ms (target < 50 ms)");
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static int CountObjects(Engine engine)
    {
        int n = 0;
        foreach (var r in engine.Roots) n += Count(r);
        return n;
    }

    private static int Count(SceneObject o)
    {
        // Starts at one for the object itself, so a root with two childless children counts as 3.
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
