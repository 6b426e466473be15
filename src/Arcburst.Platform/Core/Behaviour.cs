namespace Arcburst.Platform.Core;

/// <summary>A component with an enabled flag, lifecycle hooks, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool createHookCalled;
    internal bool enableHookCalled;
    internal bool firstFrameDone;
    internal bool inFirstFrameQueue;
    internal int updateIndex = -1;
    internal List<Routine>? routines;
    // which per-frame hooks the type has, so the frame loop passes by those that would do nothing
    [Transient] internal bool runsUpdate = true;
    [Transient] internal bool runsLateUpdate = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine?.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.ActiveInHierarchy && !destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A trigger and another collider began to overlap; called on both sides' bodies' objects, once per new pair.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    /// <summary>Two solid colliders began to touch; called on both sides' bodies' objects, once per new pair.</summary>
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    internal virtual bool HasUpdate => true;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> frameHooks = new();

    /// <summary>Whether this behaviour's type overrides <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/>.</summary>
    internal void ReadFrameHooks()
    {
        var hooks = frameHooks.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));
        runsUpdate = HasUpdate && hooks.Update;
        runsLateUpdate = HasUpdate && hooks.LateUpdate;
    }

    private static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return method == null || method.DeclaringType != typeof(Behaviour);
    }

    // --- timed routines ---

    /// <summary>Starts a routine; the part before its first wait runs now.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator body) => StartRoutineCore(null, body);

    /// <summary>Starts a routine under a name, stopping a running one of the same name first.</summary>
    public Routine? StartRoutine(string name, System.Collections.IEnumerator body)
    {
        StopRoutine(name);
        return StartRoutineCore(name, body);
    }

    private Routine? StartRoutineCore(string? name, System.Collections.IEnumerator body)
    {
        var engine = owner?.Engine;
        if (engine == null || destroyed || !owner!.ActiveInHierarchy)
        {
            Log.Warning($"routine '{name ?? "(unnamed)"}' not started: '{owner?.Name}' is inactive or removed");
            return null;
        }
        var routine = new Routine(this, name, body);
        (routines ??= new List<Routine>()).Add(routine);
        engine.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(string name)
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Name == name) routines[i].Stop();
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    public bool IsRoutineRunning(string name)
    {
        if (routines == null) return false;
        foreach (var r in routines) if (r.Name == name && r.Running) return true;
        return false;
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // --- delayed calls by method name ---

    /// <summary>Calls a public or private no-argument method of this component after some game time.</summary>
    public void CallLater(string methodName, float seconds) => owner?.Engine?.Calls.Schedule(this, methodName, seconds);

    public void CancelCalls() => owner?.Engine?.Calls.Cancel(this, null);
    public void CancelCalls(string methodName) => owner?.Engine?.Calls.Cancel(this, methodName);
    public bool IsCallPending(string methodName) => owner?.Engine?.Calls.IsPending(this, methodName) ?? false;
}
