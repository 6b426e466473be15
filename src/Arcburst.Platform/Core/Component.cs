namespace Arcburst.Platform.Core;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    // engine-managed state; templates never copy these
    internal SceneObject? owner;
    internal bool destroyed;
    internal bool created;
    internal bool destroyRequested;

    public SceneObject SceneObject => owner!;
    public Transform Transform => owner!.Transform;
    public string Name => owner?.Name ?? "";

    /// <summary>False once the component or its object has been removed.</summary>
    public bool IsAlive => !destroyed && owner != null && !owner.Destroyed;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    public override string ToString() => $"{GetType().Name} on '{owner?.Name}'";

    /// <summary>Liveness test: null and removed objects both count as missing.</summary>
    public static bool Alive(Component? c) => c != null && c.IsAlive;
}

