namespace Arcburst.Platform.Core;

public sealed partial class Engine
{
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
}
