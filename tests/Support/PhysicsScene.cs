/*
 * Builds an engine for physics tests around a fixed layer table, then fills it with boxes, balls
 * and crates. The constructor must finish the table first, because the engine receives it through
 * its options. Tests place objects, advance time with Run, and then look at transforms or contact
 * probes. AllFinite walks the resulting hierarchy to show whether the simulation produced NaN or
 * infinity.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Tests.Support;

/// <summary>An engine with a known layer table, and builders for the bodies the physics tests drop and throw.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const int Ground = 9;
    public const int Obstacle = 10;
    public const int Enemy = 12;
    public const int Debris = 15;

    public Engine Engine { get; }
    /// <summary>
    /// Looked up from the engine on every access, so no second reference has to be kept in step.
    /// </summary>
    public PhysicsWorld World => PhysicsWorld.Of(Engine);

    public PhysicsScene(int seed = 0)
    {
        var table = new LayerTable();
        table.SetName(Ground, "Ground");
        table.SetName(Obstacle, "Obstacle");
        table.SetName(Enemy, "Enemy");
        table.SetName(Debris, "Debris");
        // Only this pair is switched off here; a test that needs debris to touch enemies must use
        // another layer.
        table.SetCollision(Debris, Enemy, false);
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, Seed = seed, Layers = table });
    }

    public void Dispose() => Engine.Dispose();

    public void Run(int frames)
    {
        // Each frame is 1/60 s, so Run(60) simulates about one second.
        for (int i = 0; i < frames; i++) Engine.Frame(1 / 60f);
    }

    /// <summary>Static level geometry: a box collider with no body.</summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public SceneObject Floor(string name = "Ground", float thickness = 1f) =>
        Box(name, new Vector3(0, -thickness / 2, 0), new Vector3(40, thickness, 40), Ground);

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0, bool kinematic = false, bool gravity = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        // The body's flags are set before the collider is added.
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        o.AddComponent<SphereCollider>().radius = radius;
        return o;
    }

    public SceneObject Crate(string name, Vector3 position, Vector3 size, int layer = 0, bool kinematic = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<Rigidbody>().isKinematic = kinematic;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>
    /// Reuses a probe already on the object, so repeated calls read the same recorded contacts.
    /// </summary>
    public static ContactProbe Probe(SceneObject o) => o.GetComponent<ContactProbe>() ?? o.AddComponent<ContactProbe>();

    /// <summary>
    /// An engine with no roots counts as finite; the first bad object ends the walk.
    /// </summary>
    public static bool AllFinite(Engine engine)
    {
        foreach (var root in engine.Roots)
            if (!Finite(root)) return false;
        return true;
    }

    private static bool Finite(SceneObject o)
    {
        // The world matrix includes the parents' transforms, so a bad value anywhere up the chain
        // shows here too.
        var m = o.Transform.WorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        foreach (var child in o.Children)
            if (!Finite(child)) return false;
        return true;
    }
}
