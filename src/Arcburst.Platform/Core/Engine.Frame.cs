/*
 * Drives one frame in fixed phases and contains the errors of the hooks it calls. Time advances
 * first, then come input, a pending scene load, first-frame hooks, physics, updates, routines,
 * delayed calls, tweens and late work; queued removals follow, so objects destroyed through the
 * queue last until the frame's work is done. With rethrow set, exceptions leave Frame; otherwise
 * they are counted and logged, and the frame goes on.
 */
namespace Arcburst.Platform.Core;

public sealed partial class Engine
{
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
        // The count is taken once, so behaviours added by an update are not visited in this pass.
        // Entries may be null where one was removed during the frame.
        for (int i = 0; i < count; i++)
        {
            var b = updateList[i];
            if (b == null || !b.runsUpdate || !b.firstFrameDone || !b.IsActiveAndEnabled) continue;
            // Called directly because going through Guard would allocate a delegate for each
            // behaviour in each frame.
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
            if (b == null || !b.runsLateUpdate || !b.firstFrameDone || !b.IsActiveAndEnabled) continue;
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
        // Holes are closed after the loops above, since shifting entries during them would make a
        // loop skip a behaviour.
        CompactUpdateList();

        RunHooks(FramePhase.AfterFrame, dt);
        Input.EndFrame();
    }

    private void RunHooks(FramePhase phase, float dt)
    {
        var hooks = phaseHooks[(int)phase];
        // Count is read again at each step, so a hook appended to this list while it runs is
        // called in the same pass.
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
            // Active entries move to the batch and inactive ones slide to the front: with A and C
            // active and B not, the batch is A, C and the queue keeps B.
            int kept = 0;
            for (int i = 0; i < firstFrameQueue.Count; i++)
            {
                var b = firstFrameQueue[i];
                if (!b.IsAlive || b.firstFrameDone) { b.inFirstFrameQueue = false; continue; }
                if (b.IsActiveAndEnabled) { firstFrameBatch.Add(b); b.inFirstFrameQueue = false; }
                else firstFrameQueue[kept++] = b; // waits until it is active
            }
            firstFrameQueue.RemoveRange(kept, firstFrameQueue.Count - kept);
            // Only inactive behaviours are left; without this the outer loop would never end.
            if (firstFrameBatch.Count == 0) break;
            foreach (var b in firstFrameBatch)
            {
                if (b.firstFrameDone || !b.IsAlive) continue;
                // An earlier hook of the batch may have disabled it, so it goes back to wait.
                if (!b.IsActiveAndEnabled) { QueueFirstFrame(b); continue; }
                // Set before the call, so a hook that throws is not run again.
                b.firstFrameDone = true;
                Guard(b, "OnFirstFrame", b.OnFirstFrame);
            }
        }
    }

    private void QueueFirstFrame(Behaviour b)
    {
        // The flag keeps a behaviour from being queued twice, as creation and enabling both queue
        // it.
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
        // Methods called by reflection, as delayed calls are, wrap their exception; unwrap it so
        // the log shows the real cause.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        HookErrors++;
        Log.Error($"{what} of {(owner?.ToString() ?? "engine service")} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
