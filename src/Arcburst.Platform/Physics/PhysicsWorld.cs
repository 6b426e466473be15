using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Jitter2;
using Jitter2.Collision;

namespace Arcburst.Platform.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world stepped at the project's fixed time step from the frame's
/// game time. Before each step kinematic bodies and moved level geometry follow their transforms; after it
/// dynamic bodies' poses go back to their transforms and the new contacts call their hooks. Queries read
/// the poses as they stand when asked.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int MaxStepsPerFrame = 8;
    /// <summary>Smallest collider size; smaller (or bad) sizes are clamped to it with a warning.</summary>
    public const float MinSize = 0.001f;
    /// <summary>A kinematic body asked to move further than this in one step jumps instead of pushing through.</summary>
    private const float KinematicJump = 2f;

    // the world last asked for on this thread: most lookups ask for the same one again
    [ThreadStatic] private static PhysicsWorld? last;
    private static readonly List<(WeakReference<Engine> Engine, World World)> natives = new();

    private readonly Engine engine;
    private readonly World world;
    private readonly DynamicTree tree;
    private readonly ContactTracker contacts;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Rigidbody> writeOrder = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> statics = new();
    private readonly List<CharacterJoint> joints = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Behaviour> queue = new();
    private readonly List<Behaviour> batch = new();
    private readonly List<Collider> found = new();
    private readonly List<ShapeDesc> descs = new();
    private readonly List<bool> described = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;
    private double accumulated;
    private int nextId;
    private bool jointsDirty;
    private bool warnedRay;

    /// <summary>Seconds of game time per step (the project's fixed time step).</summary>
    public float FixedTimeStep { get; }
    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }
    public Engine Engine => engine;
    /// <summary>The underlying Jitter2 world, for diagnostics and benchmarks; the platform owns its bodies.</summary>
    public World Native => world;
    /// <summary>Bodies in the world, counting this frame's changes.</summary>
    public int BodyCount { get { ProcessQueue(); return bodies.Count; } }
    /// <summary>Colliders in the world, counting this frame's changes.</summary>
    public int ColliderCount { get { ProcessQueue(); return colliders.Count; } }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(world.Gravity);
        set
        {
            if (!PhysicsMath.Finite(value)) { Log.Warning($"gravity {value} is not finite; ignored"); return; }
            world.Gravity = PhysicsMath.ToJ(value);
        }
    }

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        var project = (engine.Content as ContentLibrary)?.Project;
        FixedTimeStep = project != null && project.FixedTimeStep > 0 ? project.FixedTimeStep : 1f / 60f;
        ReclaimWorldsOfGoneEngines();
        // deterministic solving, and every step is run on the calling thread
        world = new World { SolveMode = SolveMode.Deterministic };
        world.Gravity = PhysicsMath.ToJ(project?.Gravity ?? new Vector3(0, -9.81f, 0));
        tree = world.DynamicTree;
        tree.Filter = PairFilter;
        contacts = new ContactTracker(engine);
        world.BroadPhaseFilter = contacts;
        world.NarrowPhaseFilter = contacts;
        rayPre = RayPre;
        rayPost = RayPost;
        lock (natives) natives.Add((new WeakReference<Engine>(engine), world));
        engine.AddPhaseHook(FramePhase.Physics, Advance);
    }

    /// <summary>The physics of an engine, made on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = last;
        if (w != null && w.engine == engine) return w;
        w = engine.GetService(static e => new PhysicsWorld(e));
        last = w;
        return w;
    }

    private bool disposed;

    /// <summary>Frees the Jitter2 world at once; the engine does this when it is disposed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.RemovePhaseHook(FramePhase.Physics, Advance);
        if (last == this) last = null;
        lock (natives)
        {
            for (int i = natives.Count - 1; i >= 0; i--)
                if (ReferenceEquals(natives[i].World, world)) natives.RemoveAt(i);
        }
        world.Dispose();
    }

    /// <summary>A Jitter2 world holds unmanaged memory; free the ones whose engine nobody holds any more.</summary>
    private static void ReclaimWorldsOfGoneEngines()
    {
        lock (natives)
        {
            for (int i = natives.Count - 1; i >= 0; i--)
            {
                if (natives[i].Engine.TryGetTarget(out _)) continue;
                natives[i].World.Dispose();
                natives.RemoveAt(i);
            }
        }
    }

    internal static float ValidMass(float mass) => mass > 0 && float.IsFinite(mass) ? MathF.Max(mass, 1e-4f) : 1f;
}
