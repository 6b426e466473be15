using System.Buffers;

namespace Arcburst.Platform.Core;

/// <summary>
/// An ordered list of callbacks bound in content, plus listeners added from code.
/// Listeners whose owner is gone are skipped.
/// </summary>
public sealed class CallbackList
{
    public List<CallbackBinding> bindings = new();
    [Transient] private List<Action>? listeners;

    public int Count => bindings.Count + (listeners?.Count ?? 0);

    public void AddListener(Action listener) => (listeners ??= new List<Action>()).Add(listener);
    public void RemoveListener(Action listener) => listeners?.Remove(listener);
    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke()
    {
        for (int i = 0; i < bindings.Count; i++) bindings[i].Invoke();
        if (listeners == null || listeners.Count == 0) return;
        // run a snapshot, as events do: a listener that removes itself must not make the next one miss its call
        int n = listeners.Count;
        var snapshot = ArrayPool<Action>.Shared.Rent(n);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var l = snapshot[i];
                if (l.Target is Component c && !c.IsAlive) continue;
                if (l.Target is SceneObject o && !o.IsAlive) continue;
                l();
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}
