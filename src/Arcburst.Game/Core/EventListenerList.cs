using Arcburst.Platform.Core;

namespace Arcburst.Game.Core;

/// <summary>
/// The listeners of one event name, in order of addition. Copy-on-write: a change builds a new
/// array and a run iterates the array it started with, so listeners that register or unregister
/// during a run take effect from the next one, and a run allocates nothing.
/// </summary>
internal sealed class EventListenerList
{
    private static readonly Action[] Empty = Array.Empty<Action>();

    private Action[] items = Empty;

    public int Count => items.Length;

    public void Add(Action listener)
    {
        // the bus is never emptied between scenes, so a registration also sheds the dead
        var current = items;
        int alive = 0;
        for (int i = 0; i < current.Length; i++) if (!IsOwnerGone(current[i])) alive++;
        var next = new Action[alive + 1];
        int n = 0;
        for (int i = 0; i < current.Length; i++) if (!IsOwnerGone(current[i])) next[n++] = current[i];
        next[n] = listener;
        items = next;
    }

    /// <summary>Removes every addition of a listener bound to the same method of the same object.</summary>
    public void RemoveAll(Action listener)
    {
        var current = items;
        int kept = 0;
        for (int i = 0; i < current.Length; i++) if (!current[i].Equals(listener)) kept++;
        if (kept == current.Length) return;
        var next = kept == 0 ? Empty : new Action[kept];
        int n = 0;
        for (int i = 0; i < current.Length; i++) if (!current[i].Equals(listener)) next[n++] = current[i];
        items = next;
    }

    public void Clear() => items = Empty;

    /// <summary>Runs each listener in order; listeners of removed components are skipped and dropped.</summary>
    public void Invoke()
    {
        var run = items;
        bool sawDead = false;
        for (int i = 0; i < run.Length; i++)
        {
            var listener = run[i];
            if (IsOwnerGone(listener)) { sawDead = true; continue; }
            listener();
        }
        if (sawDead) DropDead();
    }

    private void DropDead()
    {
        // from the current array: a listener may have changed the list during the run
        var current = items;
        int alive = 0;
        for (int i = 0; i < current.Length; i++) if (!IsOwnerGone(current[i])) alive++;
        if (alive == current.Length) return;
        var next = alive == 0 ? Empty : new Action[alive];
        int n = 0;
        for (int i = 0; i < current.Length; i++) if (!IsOwnerGone(current[i])) next[n++] = current[i];
        items = next;
    }

    /// <summary>A listener bound to a component (or scene object) that has been removed.</summary>
    private static bool IsOwnerGone(Action listener) => listener.Target switch
    {
        Component c => !c.IsAlive,
        SceneObject o => !o.IsAlive,
        _ => false,
    };
}
