using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// An engine on the shipped project's layers with builders for the things a blast reaches: floors and
/// walls, characters with a hit box, crates, barrels with their own marker, and markers.
/// </summary>
public sealed class BlastScene : IDisposable
{
    public Engine Engine { get; }
    /// <summary>The shipped content (its project's layers are the running table).</summary>
    public ContentLibrary Content { get; }

    public static LayerMask GroundMask => LayerMask.Of("Ground", "Breakable", "Obstacle", "Enemy", "Hostage", "Explosive");

    public BlastScene(int seed = 0)
    {
        Content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, Seed = seed, Content = Content });
    }

    public void Dispose() => Engine.Dispose();

    public static int Layer(string name) => Layers.NameToLayer(name);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(1 / 60f);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="limit"/>); the frames taken.</summary>
    public int RunUntil(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Engine.Frame(1 / 60f);
        }
        return condition() ? limit : -1;
    }

    public double Now => Engine.Time.Now;

    /// <summary>Static geometry: a box collider on a layer, centred at <paramref name="centre"/>.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, string layer, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = Layer(layer) };
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>A 40 × 40 floor on "Ground" whose top is at y = 0.</summary>
    public SceneObject Floor() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "Ground");

    /// <summary>A wall on "Obstacle" standing on the floor.</summary>
    public SceneObject Wall(Vector3 foot, Vector3 size) => Box("Wall", foot + new Vector3(0, size.Y / 2, 0), size, "Obstacle");

    public Enemy Enemy(string name, Vector3 foot, float height = 1.8f, float width = 0.5f) =>
        Character<Enemy>(name, foot, height, width, "Enemy", (e, box) => e.hitBox = box);

    public Hostage Hostage(string name, Vector3 foot, float height = 1.8f, float width = 0.5f) =>
        Character<Hostage>(name, foot, height, width, "Hostage", (h, box) => h.hitBox = box);

    private static T Character<T>(string name, Vector3 foot, float height, float width, string layer, Action<T, SceneObject> link)
        where T : Component, new()
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        var box = new SceneObject("Hit Box") { Layer = Layer(layer) };
        box.SetParent(root, false);
        box.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        var collider = box.AddComponent<BoxCollider>();
        collider.size = new Vector3(width, height, width);
        collider.isTrigger = true;
        var actor = root.AddComponent<T>();
        link(actor, box);
        return actor;
    }

    public Breakable Crate(string name, Vector3 foot, float size = 1f, ObjectTemplate? debris = null)
    {
        var root = new SceneObject(name) { Layer = Layer("Breakable") };
        root.Transform.Position = foot + new Vector3(0, size / 2, 0);
        root.AddComponent<BoxCollider>().size = new Vector3(size);
        var crate = root.AddComponent<Breakable>();
        crate.debrisTemplate = debris;
        return crate;
    }

    /// <summary>
    /// A barrel: its model (first child) holds the collider on "Explosive"; its own marker (second child)
    /// starts hidden and reaches <paramref name="reach"/> on the ground layers.
    /// </summary>
    public Explosive Barrel(string name, Vector3 foot, float reach = 3f, ObjectTemplate? explosion = null)
    {
        var root = new SceneObject(name);
        root.Transform.Position = foot;
        var model = new SceneObject("Model") { Layer = Layer("Explosive") };
        model.SetParent(root, false);
        model.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        model.AddComponent<BoxCollider>().size = new Vector3(0.7f, 1.2f, 0.7f);
        var spotObject = new SceneObject("Bomb Spot");
        spotObject.SetParent(root, false);
        var area = new SceneObject("Blast Area");
        area.SetParent(spotObject, false);
        var spot = spotObject.AddComponent<BombSpot>();
        spot.radius = reach;
        spot.raycastLayerMask = GroundMask;
        spotObject.SetActive(false);
        var x = root.AddComponent<Explosive>();
        x.bombSpot = spotObject;
        x.explosionTemplate = explosion;
        return x;
    }

    /// <summary>A launcher-style marker (no explosive above it) on the ground layers.</summary>
    public BombSpot Marker(Vector3 position, float reach = 3.5f, int resolution = 40, int height = 0, LayerMask? mask = null)
    {
        var o = new SceneObject("Marker");
        o.Transform.Position = position;
        var spot = o.AddComponent<BombSpot>();
        spot.radius = reach;
        spot.resolution = resolution;
        spot.raycastHeight = height;
        spot.raycastLayerMask = mask ?? GroundMask;
        return spot;
    }

    /// <summary>
    /// A bomb as the launcher leaves it: a dynamic ball with continuous collision, the marker it acts on and
    /// a copy of the explosives the marker listed at that moment.
    /// </summary>
    public Bomb Bomb(Vector3 position, BombSpot? spot, ObjectTemplate? explosion, Vector3 velocity = default)
    {
        var o = new SceneObject("Bomb");
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        body.velocity = velocity;
        o.AddComponent<SphereCollider>().radius = 0.25f;
        var bomb = o.AddComponent<Bomb>();
        bomb.explosionTemplate = explosion;
        bomb.bombSpot = spot;
        if (spot != null) bomb.explosives = new List<Explosive>(spot.explosiveList);
        return bomb;
    }

    public static BombSpot SpotOf(Explosive x) => x.bombSpot!.GetComponent<BombSpot>()!;

    /// <summary>A template whose instances note their name and creation time in <paramref name="log"/>.</summary>
    public static ObjectTemplate Recorder(string name, CreationLog log)
    {
        var root = SceneObject.CreatePrototype(name);
        root.AddComponentRaw(new CreationRecorder { log = log });
        return new ObjectTemplate(name, root);
    }
}
