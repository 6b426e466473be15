/*
 * Drives a behaviour's enumerator on a stack, so a yielded enumerator runs to its end before the
 * one that yielded it goes on. Step advances the top one and records the next wait in resumeAt,
 * realTime or until. Ready reads those fields on later frames to decide whether Step may run
 * again.
 */
using System.Collections;

namespace Arcburst.Platform.Core;

/// <summary>A running timed routine of a behaviour; a handle to stop it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    internal double resumeAt;
    internal bool realTime;
    internal Func<bool>? until;
    internal long startedFrame;
    internal Action? StepAction;

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool Running { get; private set; } = true;

    internal Routine(Behaviour owner, string? name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Owner.ForgetRoutine(this);
    }

    internal bool Ready(GameTime time)
    {
        // One resume per frame at most: after a yield in frame 10, even a zero wait holds until
        // frame 11.
        if (time.FrameCount == startedFrame) return false;
        if (until != null) return until();
        return (realTime ? time.RealTimeSinceStartup : time.Now) >= resumeAt - 1e-9;
    }

    /// <summary>Runs the routine up to its next wait; false when it has finished.</summary>
    internal bool Step(GameTime time)
    {
        // Ready tests this before the clock, so a leftover condition would override a later timed
        // wait.
        until = null;
        while (Running && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                // The enumerator below resumes in this same call, without losing a frame.
                stack.Pop();
                continue;
            }
            startedFrame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    realTime = false; resumeAt = double.NegativeInfinity; return true;
                case WaitSeconds w:
                    realTime = false; resumeAt = time.Now + w.Seconds; return true;
                case WaitRealSeconds w:
                    realTime = true; resumeAt = time.RealTimeSinceStartup + w.Seconds; return true;
                case WaitUntil w:
                    // A condition that already holds costs no frame.
                    if (w.Condition()) continue;
                    until = w.Condition; return true;
                case IEnumerator nested:
                    stack.Push(nested); continue;
                default:
                    realTime = false; resumeAt = double.NegativeInfinity; return true;
            }
        }
        Stop();
        return false;
    }
}

