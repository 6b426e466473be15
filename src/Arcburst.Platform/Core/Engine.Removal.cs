/*
 * Removes objects and components, either queued for the end of the frame or at once. Destroy flags
 * and queues its argument, and Frame later calls ProcessDestroyQueue, which runs the disable and
 * destroy hooks, detaches the item and marks it destroyed. Unregister then leaves a null in
 * updateList, and CompactUpdateList closes such holes. Delayed removals wait in a list of their
 * own, checked in the Late phase, and join the same queue when due.
 */
namespace Arcburst.Platform.Core;

public sealed partial class Engine
{
    /// <summary>Removes an object with its children at the end of this frame.</summary>
    public void Destroy(SceneObject? o)
    {
        // The request flag keeps an object from entering the queue twice.
        if (o == null || o.Destroyed || o.destroyRequested) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed || c.destroyRequested) return;
        // An object can't exist without its transform, so removing the transform removes the whole
        // object.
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
        // Only a component that was brought into a running engine gets its hooks; one on an inert
        // prototype is just marked and detached.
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
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, due) = delayedRemovals[i];
            if (obj.Destroyed) { delayedRemovals.RemoveAt(i); continue; }
            // The Late phase comes before the destroy queue is processed, so the object goes in
            // the same frame in which it falls due.
            if (Time.Now >= due - 1e-9) { Destroy(obj); delayedRemovals.RemoveAt(i); }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Count is read again at each step, so whatever a destroy hook queues is removed in this
        // same pass.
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
        // It may have gone already, for instance as the child of an object queued earlier.
        if (o.Destroyed) return;
        var behaviours = new List<Behaviour>();
        o.GetComponentsInChildren(behaviours, includeInactive: true);
        // All disable hooks run before the first destroy hook, while the tree is still attached,
        // so hooks can still reach their parents and siblings.
        foreach (var b in behaviours)
        {
            if (b.enableHookCalled)
            {
                // Cleared before the call, so that a hook which changes activation does not get a
                // second OnDisable.
                b.enableHookCalled = false;
                Guard(b, "OnDisable", b.OnDisable);
            }
        }
        // An earlier hook may have removed this behaviour at once, and then its destroy hook has
        // already run.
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
        // The slot is checked to hold this very behaviour, so a second call does nothing here. It
        // is set to null and not removed, because Frame may be looping over the list by index.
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
        // Keeps the order of creation, in which updates run: A, null, C becomes A, C, and C's
        // updateIndex changes from 2 to 1.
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

    /// <summary>
    /// Holes still take up slots until the list is compacted, so they are subtracted.
    /// </summary>
    internal int BehaviourCount => updateList.Count - updateHoles;
}
