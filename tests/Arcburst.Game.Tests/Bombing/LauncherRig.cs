/*
 * Builds a complete launcher scene in code for tests that aim and throw. The constructor creates
 * the engine first, then the floor, level, marker, arc, explode point and bomb prototype, and
 * links them to the launcher before running one frame. Tests then drive it with Frame, or by the
 * static pointer events, and dispose of it to end the engine.
 */
using System.Numerics;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>
/// A launcher as a level carries it, built in code on the project's layers: level rules, launcher with its
/// launch direction, arc, aiming marker (blast-area display first), explode point and a bomb template,
/// over a floor whose top is at height 0.
/// </summary>
internal sealed class LauncherRig : IDisposable
{
    public const float Dt = 1 / 60f;

    public Engine Engine { get; }
    public GameManager Level { get; }
    public BombLauncher Launcher { get; }
    public ProjectileArc Arc { get; }
    public BombSpot Marker { get; }
    public LineOfSightArea Area { get; }
    public SceneObject ExplodePoint { get; }
    public Transform LaunchDir { get; }

    public LauncherRig(int maxNumberOfBombs = 5, float pitch = -45f, Vector3? launcherAt = null)
    {
        // the real project's layer names and matrix
        var project = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        // Has to come before any scene object or layer lookup, since those name no engine and
        // depend on the current one. Exceptions thrown in component hooks are passed on to the
        // test, and the fixed seed makes random draws repeatable.
        Engine = new Engine(new EngineOptions { RethrowHookExceptions = true, Seed = 7, Layers = project.Layers });

        var floor = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);

        var enemies = new SceneObject("Enemies");
        var hostages = new SceneObject("Hostages");
        var levelObject = new SceneObject("Level");
        Level = levelObject.AddComponent<GameManager>();
        Level.enemyParent = enemies.Transform;
        Level.hostageParent = hostages.Transform;
        Level.maxNumberOfBombs = maxNumberOfBombs;

        var root = new SceneObject("Bomb Launcher");
        root.Transform.Position = launcherAt ?? new Vector3(0, 1.5f, -5);
        var dir = new SceneObject("Launch Direction");
        dir.SetParent(root, false);
        dir.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        LaunchDir = dir.Transform;

        var markerObject = new SceneObject("Bomb Spot");
        Marker = markerObject.AddComponent<BombSpot>();
        // Wider than the launcher's own mask below: the marker must also see enemies, hostages and
        // explosives, while the aim lands only on ground, obstacles and breakables.
        Marker.raycastLayerMask = LayerMask.Of("Ground", "Breakable", "Obstacle", "Enemy", "Hostage", "Explosive");
        var areaObject = new SceneObject("Blast Area");
        // Attached here, before a test can add children of its own, so that the blast area stays
        // the marker's first child.
        areaObject.SetParent(markerObject, false);
        Area = areaObject.AddComponent<LineOfSightArea>();

        var arcObject = new SceneObject("Projectile Arc");
        arcObject.AddComponent<LineRenderer>();
        Arc = arcObject.AddComponent<ProjectileArc>();
        Arc.bombSpot = markerObject.Transform;
        Arc.resolution = 20;

        ExplodePoint = new SceneObject("Bomb Explode Point") { Layer = Layers.NameToLayer("ExplodePoint") };
        var trigger = ExplodePoint.AddComponent<SphereCollider>();
        trigger.radius = 0.3f;
        // As a trigger it reports overlaps without pushing the bomb away.
        trigger.isTrigger = true;

        var bombPrototype = SceneObject.CreatePrototype("Bomb");
        // Continuous detection keeps a fast bomb from passing through a thin collider between two
        // steps.
        var body = new Rigidbody { collisionDetectionMode = CollisionDetectionMode.Continuous };
        bombPrototype.AddComponentRaw(body);
        bombPrototype.AddComponentRaw(new SphereCollider { radius = 0.25f });
        // The parts are added raw to a prototype, which serves only as the pattern for bombs
        // created through the template below.
        bombPrototype.AddComponentRaw(new Bomb());

        Launcher = root.AddComponent<BombLauncher>();
        Launcher.startSpeed = 8;
        Launcher.inputSensitivity = new Vector2(100, 10);
        Launcher.angularVelRange = new Vector2(-3, 3);
        Launcher.raycastLayerMask = LayerMask.Of("Ground", "Obstacle", "Breakable");
        Launcher.launchDir = dir.Transform;
        Launcher.bombSpot = markerObject;
        Launcher.projectileArc = arcObject;
        Launcher.bombExplodeObject = ExplodePoint;
        Launcher.bombTemplate = new ObjectTemplate("Bomb", bombPrototype);
        // added after the launcher existed, as a scene links it
        Arc.bombLauncher = Launcher;
        // Set by hand so that the first frame already aims with the start speed.
        Launcher.speed = Launcher.startSpeed;

        // One frame lets the new components start up, so a test receives a rig that is already
        // running.
        Frame();
    }

    public void Frame(int n = 1)
    {
        // The step is fixed at Dt, so n frames advance the game by n/60 seconds whatever the real
        // time taken.
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>The movement the input surface reports for one held frame, then its event.</summary>
    public static void Move(Vector2 m)
    {
        // The data is stored before the event is emitted, because a listener reads it while
        // handling the event.
        EventManager.SetData(Events.INPUT_POINTER_MOVE, m);
        EventManager.EmitEvent(Events.INPUT_POINTER_MOVE);
    }

    public static void Down() => EventManager.EmitEvent(Events.INPUT_POINTER_DOWN);
    public static void Up() => EventManager.EmitEvent(Events.INPUT_POINTER_UP);

    /// <summary>
    /// Each call searches the engine again and fills a new list, so an earlier result does not
    /// follow later throws or bursts.
    /// </summary>
    public List<Bomb> Bombs()
    {
        var list = new List<Bomb>();
        Engine.FindAll(list);
        return list;
    }

    /// <summary>
    /// The position is the centre, so a box that is to stand on the floor needs a centre height of
    /// half its size.
    /// </summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, string layer)
    {
        var o = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    public void Dispose() => Engine.Dispose();
}
