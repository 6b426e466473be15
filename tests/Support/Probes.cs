using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>The hook calls of a test, in order; shared (not copied) by every instance of a template.</summary>
public sealed class HookLog : ISharedAsset
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);

    /// <summary>Lines that mention one object, e.g. every "A." line.</summary>
    public List<string> For(string objectName) => Lines.Where(l => l.StartsWith(objectName + ".", StringComparison.Ordinal)).ToList();

    /// <summary>Lines for one hook, e.g. every "OnUpdate" line.</summary>
    public List<string> Of(string hook) => Lines.Where(l => l.EndsWith("." + hook, StringComparison.Ordinal)).ToList();

    public void Clear() => Lines.Clear();
}

/// <summary>A behaviour that records every lifecycle hook as "object.hook" and runs optional actions in them.</summary>
public class Probe : Behaviour
{
    public HookLog? log;
    public Action<Probe>? onCreate, onEnable, onFirstFrame, onUpdate, onLateUpdate, onDisable, onDestroy;

    private void Record(string hook) => log?.Add($"{Name}.{hook}");

    protected internal override void OnCreate() { Record("OnCreate"); onCreate?.Invoke(this); }
    protected internal override void OnEnable() { Record("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void OnFirstFrame() { Record("OnFirstFrame"); onFirstFrame?.Invoke(this); }
    protected internal override void OnUpdate() { Record("OnUpdate"); onUpdate?.Invoke(this); }
    protected internal override void OnLateUpdate() { Record("OnLateUpdate"); onLateUpdate?.Invoke(this); }
    protected internal override void OnDisable() { Record("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Record("OnDestroy"); onDestroy?.Invoke(this); }
}

/// <summary>A behaviour with methods to call later.</summary>
public sealed class Caller : Behaviour
{
    public int rings, knocks;
    private void Ring() => rings++;
    public void Knock() => knocks++;
}

public sealed class Catalogue : DataAsset
{
    public string title = "";
}

public sealed class Tuning
{
    public float speed = 1;
    public List<int> steps = new();
}

/// <summary>A plain value that holds a reference, as an entry of an authored list.</summary>
public struct Slot
{
    public Transform? point;
    public float delay;
}

/// <summary>A component with a field of each kind a template copy must treat differently.</summary>
public sealed class Linker : Behaviour
{
    public SceneObject? obj;
    public Transform? tr;
    public Linker? peer;
    public Component? anyComponent;
    public ObjectTemplate? template;
    public Catalogue? asset;
    public List<SceneObject> list = new();
    public Transform?[] array = Array.Empty<Transform?>();
    public Dictionary<string, SceneObject> byName = new();
    public Slot slot;
    public Slot[] slots = Array.Empty<Slot>();
    public List<int> numbers = new();
    public Tuning tuning = new();
    public CallbackList onHit = new();
    public int Level { get; set; }
    public string label = "";
    [Transient] public List<int> scratch = new();
    [Transient] public int pings;
    [Transient] public int hits = 3;

    public void Ping() => pings++;
}
