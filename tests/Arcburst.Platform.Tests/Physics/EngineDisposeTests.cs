using System.Diagnostics;
using System.Numerics;

namespace Arcburst.Platform.Tests.Physics;

/// <summary>A disposed engine gives its physics world back at once, not when the collector gets to it.</summary>
[Collection("Serial")]
public sealed class EngineDisposeTests
{
    private static void Populate(PhysicsScene scene)
    {
        scene.Floor();
        for (int i = 0; i < 20; i++) scene.Ball("Ball " + i, new Vector3(i % 5, 1 + i / 5, 0));
        scene.Run(10);
    }

    [Fact]
    public void Hundreds_of_engines_created_and_disposed_stay_within_a_small_memory_bound()
    {
        long Memory()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            return self.PrivateMemorySize64;
        }

        // warm: code, pools and the first world's allocations
        for (int i = 0; i < 10; i++)
        {
            using var scene = new PhysicsScene();
            Populate(scene);
            scene.Engine.Dispose();
        }
        long before = Memory();
        for (int i = 0; i < 300; i++)
        {
            using var scene = new PhysicsScene();
            Populate(scene);
            // without this the native worlds pile up until the collector happens to run (about 2 MiB each)
            scene.Engine.Dispose();
        }
        long grown = Memory() - before;
        Assert.True(grown < 64L << 20, $"300 disposed engines grew the process by {grown >> 20} MiB");
    }

    [Fact]
    public void A_disposed_engine_has_run_its_scenes_removal_hooks_and_takes_no_more_frames()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 2, 0));
        var probe = ball.AddComponent<ContactProbe>();
        scene.Run(2);
        Assert.True(ball.IsAlive);

        scene.Engine.Dispose();
        Assert.False(ball.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => scene.Engine.Frame(1 / 60f));
        scene.Engine.Dispose(); // twice is harmless
    }
}
