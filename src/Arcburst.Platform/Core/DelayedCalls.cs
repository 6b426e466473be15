/*
 * Keeps a list of one-shot calls, each due on either the game clock or the real-time clock, and
 * runs the due ones from Update, once per frame. Schedule adds calls that name a method of a
 * behaviour, ScheduleReal adds plain actions. Cancel and ForgetOwner only flag entries; Update
 * takes flagged ones out of the list. Errors in a call go through Engine.Guard.
 */
using System.Reflection;

namespace Arcburst.Platform.Core;

/// <summary>Calls of a component's method by name after a game-time delay, and real-time timers of engine services.</summary>
internal sealed class DelayedCalls
{
    private sealed class Call
    {
        public Behaviour? Owner;
        public string? Method;
        public Action? Action;
        /// <summary>
        /// Measured on the clock that RealTime selects, so it can only be compared with that clock.
        /// </summary>
        public double Due;
        public bool RealTime;
        /// <summary>
        /// Breaks ties between calls with equal Due, so they run in the order they were scheduled.
        /// </summary>
        public long Seq;
        public long ScheduledFrame;
        public bool Cancelled;
    }

    /// <summary>
    /// Static, so all engines share it, hence the lock in FindMethod. Misses are stored as null and
    /// are not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private readonly Engine engine;
    private readonly List<Call> pending = new();
    private readonly List<Call> due = new();
    private long seq;

    public DelayedCalls(Engine engine) => this.engine = engine;

    public void Schedule(Behaviour owner, string methodName, float seconds)
    {
        // Checked up front so that a wrong name is reported where it is scheduled; Update relies
        // on this when it assumes the method exists.
        if (FindMethod(owner.GetType(), methodName) == null)
        {
            Log.Error($"cannot call '{methodName}' later on {owner}: it has no method of that name without arguments");
            return;
        }
        pending.Add(new Call
        {
            Owner = owner, Method = methodName, Due = engine.Time.Now + Math.Max(0f, seconds),
            Seq = seq++, ScheduledFrame = engine.Time.FrameCount,
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread on the first frame after <paramref name="seconds"/> of real time.</summary>
    public void ScheduleReal(double seconds, Action action)
    {
        pending.Add(new Call
        {
            Action = action, Due = engine.Time.RealTimeSinceStartup + Math.Max(0, seconds), RealTime = true,
            Seq = seq++, ScheduledFrame = engine.Time.FrameCount,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        // A null methodName matches every named call of the owner.
        foreach (var c in pending)
            if (c.Owner == owner && (methodName == null || c.Method == methodName)) c.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string methodName)
    {
        foreach (var c in pending)
            if (!c.Cancelled && c.Owner == owner && c.Method == methodName) return true;
        return false;
    }

    public int Count => pending.Count;

    public void Update()
    {
        if (pending.Count == 0) return;
        var time = engine.Time;
        due.Clear();
        foreach (var c in pending)
        {
            // A call never runs in the frame that scheduled it, so a delay of zero means the next
            // frame and a method that reschedules itself can't loop within one.
            if (c.Cancelled || c.ScheduledFrame == time.FrameCount) continue;
            double now = c.RealTime ? time.RealTimeSinceStartup : time.Now;
            // The small tolerance keeps rounding in the summed time from delaying a call by a
            // whole frame.
            if (now >= c.Due - 1e-9) due.Add(c);
        }
        if (due.Count == 0) { pending.RemoveAll(static c => c.Cancelled); return; }
        // List.Sort is not stable, so Seq is needed to keep equal times in order.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        // Calls run from the separate due list because they may schedule more, which would break
        // an enumeration of pending.
        foreach (var c in due)
        {
            c.Cancelled = true; // runs once
            if (c.Action != null)
            {
                engine.Guard(null, "timer", c.Action);
                continue;
            }
            var owner = c.Owner!;
            // An earlier call in this pass may have removed the owner.
            if (!owner.IsAlive) continue;
            var method = FindMethod(owner.GetType(), c.Method!)!;
            engine.Guard(owner, c.Method!, () => method.Invoke(owner, null));
        }
        pending.RemoveAll(static c => c.Cancelled);
    }

    public void ForgetOwner(Behaviour owner)
    {
        foreach (var c in pending) if (c.Owner == owner) c.Cancelled = true;
    }

    internal static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            // Each level is searched by itself because reflection does not return a base class's
            // private methods when asked on the derived type.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }
}
