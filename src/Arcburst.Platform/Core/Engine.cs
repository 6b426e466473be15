using System.Numerics;
using Arcburst.Platform.Input;
using Arcburst.Platform.Storage;

namespace Arcburst.Platform.Core;

/// <summary>Frame phases that engine services (physics, tweens, cameras, UI layout) hook into.</summary>
public enum FramePhase
{
    /// <summary>Right after the host's input is read and before pointer events go out: per-frame input reports.</summary>
    Input,
    /// <summary>Fixed-step physics; the argument is the game time of the frame.</summary>
    Physics,
    /// <summary>Tween engine update, after routines and delayed calls.</summary>
    Tweens,
    /// <summary>Late work after the behaviours' late hooks: cameras, UI anchors, canvas layout.</summary>
    Late,
    /// <summary>After end-of-frame removals; the mixer and other consumers of the finished frame.</summary>
    AfterFrame,
}

public sealed class EngineOptions
{
    public int Seed { get; init; }
    public IContentSource? Content { get; init; }
    public KeyValueStore? Store { get; init; }
    /// <summary>Tests want hook exceptions to fail loudly; the game logs them and carries on.</summary>
    public bool RethrowHookExceptions { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The physics layers; without them the content's project layers, else the default table.</summary>
    public LayerTable? Layers { get; init; }
    /// <summary>The player's system language; the machine's own when not given.</summary>
    public System.Globalization.CultureInfo? Culture { get; init; }
}

/// <summary>
/// One running game: the scene graph, the frame loop and the services behind it.
/// </summary>
public sealed class Engine : IDisposable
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

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds of real time.</summary>
    public void Frame(float realDt)
    {
        if (!IsRunning) throw new ObjectDisposedException(nameof(Engine), "this engine has been disposed");
        current = this;
        Time.Advance(realDt);
        float dt = Time.DeltaTime;

        // 1. input
        InputSource?.Poll(this);
        RunHooks(FramePhase.Input, dt);
        Pointers.Dispatch();

        // 2. scene load requested earlier
        Scenes.CompletePending();

        // 3. first-frame hooks
        RunFirstFrames();

        // 4. physics
        if (dt > 0) RunHooks(FramePhase.Physics, dt);

        // 5. per-frame hooks in creation order
        int count = updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var b = updateList[i];
            if (b == null || !b.firstFrameDone || !b.IsActiveAndEnabled) continue;
            if (rethrow) b.OnUpdate();
            else
            {
                try { b.OnUpdate(); }
                catch (Exception e) { ReportHookError(b, "OnUpdate", e); }
            }
        }

        // 6. routines and delayed calls
        Routines.Update();
        Calls.Update();

        // 7. tweens
        RunHooks(FramePhase.Tweens, dt);

        // 8. late work
        count = updateList.Count;
        for (int i = 0; i < count; i++)
        {
            var b = updateList[i];
            if (b == null || !b.firstFrameDone || !b.IsActiveAndEnabled) continue;
            if (rethrow) b.OnLateUpdate();
            else
            {
                try { b.OnLateUpdate(); }
                catch (Exception e) { ReportHookError(b, "OnLateUpdate", e); }
            }
        }
        RunHooks(FramePhase.Late, dt);

        // 9. end of frame removals
        ProcessDestroyQueue();
        CompactUpdateList();

        RunHooks(FramePhase.AfterFrame, dt);
        Input.EndFrame();
    }

    private void RunHooks(FramePhase phase, float dt)
    {
        var hooks = phaseHooks[(int)phase];
        for (int i = 0; i < hooks.Count; i++)
        {
            if (rethrow) hooks[i](dt);
            else
            {
                try { hooks[i](dt); }
                catch (Exception e) { ReportHookError(null, phase.ToString(), e); }
            }
        }
    }

    private void RunFirstFrames()
    {
        // objects made by a first-frame hook get theirs in the same pass, after their creation hooks
        while (firstFrameQueue.Count > 0)
        {
            firstFrameBatch.Clear();
            int kept = 0;
            for (int i = 0; i < firstFrameQueue.Count; i++)
            {
                var b = firstFrameQueue[i];
                if (!b.IsAlive || b.firstFrameDone) { b.inFirstFrameQueue = false; continue; }
                if (b.IsActiveAndEnabled) { firstFrameBatch.Add(b); b.inFirstFrameQueue = false; }
                else firstFrameQueue[kept++] = b; // waits until it is active
            }
            firstFrameQueue.RemoveRange(kept, firstFrameQueue.Count - kept);
            if (firstFrameBatch.Count == 0) break;
            foreach (var b in firstFrameBatch)
            {
                if (b.firstFrameDone || !b.IsAlive) continue;
                if (!b.IsActiveAndEnabled) { QueueFirstFrame(b); continue; }
                b.firstFrameDone = true;
                Guard(b, "OnFirstFrame", b.OnFirstFrame);
            }
        }
    }

    private void QueueFirstFrame(Behaviour b)
    {
        if (b.inFirstFrameQueue || b.firstFrameDone) return;
        b.inFirstFrameQueue = true;
        firstFrameQueue.Add(b);
    }

    internal void Guard(Behaviour? owner, string what, Action action)
    {
        if (rethrow) { action(); return; }
        try { action(); }
        catch (Exception e) { ReportHookError(owner, what, e); }
    }

    private void ReportHookError(Behaviour? owner, string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        HookErrors++;
        Log.Error($"{what} of {(owner?.ToString() ?? "engine service")} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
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

    // ------------------------------------------------------------------ creation

    /// <summary>Instantiates a template at a pose under a parent (or at the root).</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
        => Instantiate(template.Root, position, rotation, parent);

    /// <summary>Copies an object tree (a template's prototype or a live object) into the scene.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneTree(original);
        if (parent != null) AttachUnder(copy, parent.SceneObject);
        else AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Activate(copy);
        return copy;
    }

    /// <summary>Brings a scene's roots in together: references between roots point at the new copies.</summary>
    internal void InstantiateScene(IReadOnlyList<SceneObject> roots)
    {
        var copies = ObjectCloner.CloneForest(roots);
        foreach (var copy in copies) AddRoot(copy);
        var created = new List<Behaviour>();
        foreach (var copy in copies) Link(copy, true, created);
        RunCreationHooks(created);
    }

    private static void AttachUnder(SceneObject child, SceneObject parent)
    {
        // templates are authored in the parent's space, as instantiating under a parent does
        parent.AttachChildRaw(child);
        child.Transform.Invalidate();
    }

    /// <summary>Brings an inert tree into the running scene: engine links, creation hooks, then enable hooks.</summary>
    internal void Activate(SceneObject top)
    {
        bool parentActive = top.Parent == null || top.Parent.ActiveInHierarchy;
        var created = new List<Behaviour>();
        Link(top, parentActive, created);
        RunCreationHooks(created);
    }

    private void RunCreationHooks(List<Behaviour> created)
    {
        foreach (var b in created) RunCreateHook(b);
        foreach (var b in created)
        {
            if (b.IsActiveAndEnabled && !b.enableHookCalled)
            {
                b.enableHookCalled = true;
                Guard(b, "OnEnable", b.OnEnable);
            }
        }
    }

    private void RunCreateHook(Behaviour b)
    {
        Guard(b, "OnCreate", b.OnCreate);
        // only now may activation changes call its enable hook
        b.createHookCalled = true;
    }

    private void Link(SceneObject o, bool parentActive, List<Behaviour> created)
    {
        o.engine = this;
        o.SetActiveInHierarchyFlag(parentActive && o.ActiveSelf);
        foreach (var c in o.Components)
        {
            c.created = true;
            if (c is Behaviour b) Register(b, created);
        }
        foreach (var child in o.Children) Link(child, o.ActiveInHierarchy, created);
    }

    private void Register(Behaviour b, List<Behaviour> created)
    {
        b.updateIndex = updateList.Count;
        updateList.Add(b);
        QueueFirstFrame(b);
        created.Add(b);
    }

    internal void OnComponentAdded(Component c)
    {
        c.created = true;
        if (c is not Behaviour b) return;
        var list = new List<Behaviour>(1);
        Register(b, list);
        RunCreateHook(b);
        if (b.IsActiveAndEnabled && !b.enableHookCalled)
        {
            b.enableHookCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
        }
    }

    // ------------------------------------------------------------------ activation

    internal void ApplyActivation(SceneObject o, bool nowActive)
    {
        if (o.ActiveInHierarchy == nowActive) return;
        o.SetActiveInHierarchyFlag(nowActive);
        // index loops: a foreach over the read-only lists would allocate an enumerator per object switched
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) RefreshEnabled(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ApplyActivation(children[i], nowActive && children[i].ActiveSelf);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        // no enable hook before its own creation hook, even when an earlier hook of its batch shows it
        if (!b.createHookCalled || b.destroyed) return;
        // routines belong to an active object; deactivating it stops them, even on a disabled behaviour
        if (!b.SceneObject.ActiveInHierarchy) b.StopAllRoutines();
        bool on = b.IsActiveAndEnabled;
        if (on && !b.enableHookCalled)
        {
            b.enableHookCalled = true;
            QueueFirstFrame(b);
            CallEnableHook(b, true);
        }
        else if (!on && b.enableHookCalled)
        {
            b.enableHookCalled = false;
            CallEnableHook(b, false);
        }
    }

    // switching in play (outlines while aiming) must not allocate a delegate per switch
    private void CallEnableHook(Behaviour b, bool enable)
    {
        if (rethrow)
        {
            if (enable) b.OnEnable(); else b.OnDisable();
            return;
        }
        try
        {
            if (enable) b.OnEnable(); else b.OnDisable();
        }
        catch (Exception e) { ReportHookError(b, enable ? "OnEnable" : "OnDisable", e); }
    }

    // ------------------------------------------------------------------ removal

    /// <summary>Removes an object with its children at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.Destroyed || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c.destroyRequested) return;
        if (c is Transform) { Destroy(c.SceneObject); return; }
        c.destroyRequested = true;
        destroyQueue.Add(c);
    }

    /// <summary>
    /// Removes a component at once, with its disable and destroy hooks, for authoring operations that must
    /// not wait for the end of the frame; also works on a template's inert prototype.
    /// </summary>
    public static void DestroyImmediate(Component? c)
    {
        if (c == null || c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform goes only with its object");
        var engine = c.owner?.engine;
        if (engine != null && c.created)
        {
            engine.DestroyComponentNow(c);
            return;
        }
        c.destroyed = true;
        c.owner?.RemoveComponentRaw(c);
    }

    /// <summary>Removes an object after some game time.</summary>
    public void Destroy(SceneObject o, float delay)
    {
        if (delay <= 0) { Destroy(o); return; }
        double due = Time.Now + delay;
        AddDelayedRemoval(o, due);
    }

    private readonly List<(SceneObject obj, double due)> delayedRemovals = new();
    private bool delayedRemovalsHooked;

    private void AddDelayedRemoval(SceneObject o, double due)
    {
        // hooked once: the list empties and refills many times while the game runs
        if (!delayedRemovalsHooked) AddPhaseHook(FramePhase.Late, CheckDelayedRemovals);
        delayedRemovalsHooked = true;
        delayedRemovals.Add((o, due));
    }

    private void CheckDelayedRemovals(float _)
    {
        for (int i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedRemovals[i];
            if (obj.Destroyed) { delayedRemovals.RemoveAt(i); continue; }
            if (Time.Now >= due - 1e-9) { Destroy(obj); delayedRemovals.RemoveAt(i); }
        }
    }

    private void ProcessDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
    }

    /// <summary>Removes at once, with disable and destroy hooks (scene unloads and end of frame).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.Destroyed) return;
        var behaviours = new List<Behaviour>();
        o.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours)
        {
            if (b.enableHookCalled)
            {
                b.enableHookCalled = false;
                Guard(b, "OnDisable", b.OnDisable);
            }
        }
        foreach (var b in behaviours)
            if (b.created && !b.destroyed) Guard(b, "OnDestroy", b.OnDestroy);
        if (o.Parent != null) o.Parent.DetachChildRaw(o);
        else RemoveRoot(o);
        MarkDestroyed(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        o.SetActiveInHierarchyFlag(false);
        foreach (var c in o.Components)
        {
            c.destroyed = true;
            if (c is Behaviour b) Unregister(b);
        }
        foreach (var child in o.Children) MarkDestroyed(child);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enableHookCalled)
            {
                b.enableHookCalled = false;
                Guard(b, "OnDisable", b.OnDisable);
            }
            if (b.created) Guard(b, "OnDestroy", b.OnDestroy);
            Unregister(b);
        }
        c.destroyed = true;
        c.owner?.RemoveComponentRaw(c);
    }

    private void Unregister(Behaviour b)
    {
        b.destroyed = true;
        b.StopAllRoutines();
        Calls.ForgetOwner(b);
        if (b.updateIndex >= 0 && b.updateIndex < updateList.Count && updateList[b.updateIndex] == b)
        {
            updateList[b.updateIndex] = null;
            updateHoles++;
        }
        b.updateIndex = -1;
    }

    private void CompactUpdateList()
    {
        if (updateHoles == 0) return;
        int kept = 0;
        for (int i = 0; i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (b == null) continue;
            b.updateIndex = kept;
            updateList[kept++] = b;
        }
        updateList.RemoveRange(kept, updateList.Count - kept);
        updateHoles = 0;
    }

    internal int BehaviourCount => updateList.Count - updateHoles;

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
