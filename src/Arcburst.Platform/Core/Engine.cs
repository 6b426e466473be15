using Arcburst.Platform.Input;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Core;

/// <summary>
/// One running game: the scene graph, the frame loop and the services behind it.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // each thread drives its own engine; the static doors (Time, Input, X.instance...) read this one
    [ThreadStatic] private static Engine? current;

    private object?[] locals = new object?[16];

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour?> updateList = new();
    private int updateHoles;
    private readonly List<Behaviour> firstFrameQueue = new();
    private readonly List<Behaviour> firstFrameBatch = new();
    private readonly List<object> destroyQueue = new();
    private readonly List<Action<float>>[] phaseHooks;
    private readonly bool rethrow;

    /// <summary>The engine this thread is running (the last one made, framed or entered here).</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static Engine? CurrentOrNull => current;

    /// <summary>Makes this engine the current one of the calling thread (frames and scene loads do it themselves).</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    /// <summary>
    /// The generator of what only shows (particles): a stream of its own, so a new spark or puff of smoke
    /// never moves the game's own generator and changes what a later draw decides.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public InputState Input { get; } = new();
    public PointerRouter Pointers { get; }
    public SceneManager Scenes { get; }
    public IContentSource? Content { get; }
    /// <summary>This engine's named physics layers and which pairs collide.</summary>
    public LayerTable Layers { get; }
    /// <summary>The system language the game follows when no language was chosen.</summary>
    public System.Globalization.CultureInfo Culture { get; }
    public KeyValueStore Store { get; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>Where the host reads input each frame; null leaves the input state as set from outside.</summary>
    public IInputSource? InputSource { get; set; }

    internal RoutineRunner Routines { get; }
    /// <summary>Counts pose changes of this engine's objects (see <see cref="Transform.Changes"/>).</summary>
    internal long TransformChanges;
    internal DelayedCalls Calls { get; }

    public IReadOnlyList<SceneObject> Roots => roots;
    public int HookErrors { get; private set; }

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        current = this;
        Random = new GameRandom(options.Seed);
        EffectsRandom = new GameRandom(options.Seed ^ 0x5EED_F00D);
        Content = options.Content;
        Layers = options.Layers ?? options.Content?.Layers ?? new LayerTable();
        Culture = options.Culture ?? System.Globalization.CultureInfo.CurrentUICulture;
        Store = options.Store ?? KeyValueStore.InMemory();
        rethrow = options.RethrowHookExceptions;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Routines = new RoutineRunner(this);
        Calls = new DelayedCalls(this);
        Pointers = new PointerRouter(this);
        Scenes = new SceneManager(this);
        phaseHooks = new List<Action<float>>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < phaseHooks.Length; i++) phaseHooks[i] = new List<Action<float>>();
    }

    internal object? LocalSlot(int slot) => slot < locals.Length ? locals[slot] : null;

    internal void SetLocalSlot(int slot, object value)
    {
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        locals[slot] = value;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread on the first frame after <paramref name="seconds"/> of real time (never in the frame that asked).</summary>
    public void ScheduleRealTime(double seconds, Action action) => Calls.ScheduleReal(seconds, action);

    private readonly Dictionary<Type, object> services = new();

    /// <summary>The engine's service of that type if one was made.</summary>
    public T? ExistingService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The engine's one instance of a service (physics and the like), made by <paramref name="create"/> on first use.</summary>
    public T GetService<T>(Func<Engine, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>False once <see cref="Dispose"/> has run.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Ends the engine: its scene goes with its hooks, and the services that hold native memory or devices
    /// (the physics world above all) are freed now rather than whenever the collector gets to them.
    /// </summary>
    public void Dispose()
    {
        if (!IsRunning) return;
        var previous = current;
        current = this;
        try
        {
            DestroyRoots(includeKept: true);
            foreach (var service in services.Values)
                if (service is IDisposable d) Guard(null, "Dispose", d.Dispose);
            services.Clear();
            Array.Clear(locals);
            for (int i = 0; i < phaseHooks.Length; i++) phaseHooks[i].Clear();
        }
        finally
        {
            IsRunning = false;
            current = previous == this ? null : previous;
        }
    }

    public void AddPhaseHook(FramePhase phase, Action<float> hook) => phaseHooks[(int)phase].Add(hook);
    public void RemovePhaseHook(FramePhase phase, Action<float> hook) => phaseHooks[(int)phase].Remove(hook);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    // ------------------------------------------------------------------ roots

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    /// <summary>First active object of that name, searching the roots and their descendants in order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var found = FindIn(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every live component of that type in the open scene, active objects only unless asked.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // ------------------------------------------------------------------ scenes

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Parent != null)
        {
            Log.Warning($"'{o.Name}' is not at the root; it is moved there to be kept across scenes");
            o.SetParent(null, true);
        }
        o.keptAcrossScenes = true;
    }

    /// <summary>Destroys every root that is not kept across scenes, with hooks, at once.</summary>
    internal void UnloadSceneObjects() => DestroyRoots(includeKept: false);

    private void DestroyRoots(bool includeKept)
    {
        var doomed = new List<SceneObject>();
        foreach (var r in roots) if (includeKept || !r.keptAcrossScenes) doomed.Add(r);
        foreach (var r in doomed) DestroyNow(r);
        destroyQueue.RemoveAll(x => x is SceneObject { Destroyed: true } || x is Component { destroyed: true });
        CompactUpdateList();
    }
}
