using System.Numerics;
using System.Runtime.CompilerServices;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tweening;

/// <summary>
/// The value tweens of one engine: created from a getter and a setter, advanced once per frame in the
/// engine's tween phase, recycled when they end. A completion never runs inside the call that creates
/// the tween, only from the per-frame update.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine engine;
    private readonly List<Tween> active = new(256);
    private readonly Stack<Tween> free = new(256);
    private readonly Action runPass;
    private bool updating;

    private TweenEngine(Engine engine)
    {
        this.engine = engine;
        runPass = RunPass;
        engine.AddPhaseHook(FramePhase.Tweens, Update);
    }

    /// <summary>The tween engine of <paramref name="engine"/>, made on first use.</summary>
    public static TweenEngine Of(Engine engine) => engine.GetService(e => new TweenEngine(e));

    /// <summary>The tween engine of the running engine.</summary>
    public static TweenEngine Current => Of(Engine.Current);

    /// <summary>Tweens waiting for their delay or moving.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive) n++;
            return n;
        }
    }

    /// <summary>Finished tweens kept for reuse.</summary>
    public int PooledCount => free.Count;

    public TweenHandle To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Take(TweenValueKind.Float, duration);
        t.getFloat = getter;
        t.setFloat = setter;
        t.to = new Vector4(end, 0f, 0f, 0f);
        return new TweenHandle(t);
    }

    public TweenHandle To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Take(TweenValueKind.Color, duration);
        t.getColor = getter;
        t.setColor = setter;
        t.to = Tween.ToVector(end);
        return new TweenHandle(t);
    }

    public TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = Take(TweenValueKind.Vector3, duration);
        t.getVector3 = getter;
        t.setVector3 = setter;
        t.to = new Vector4(end, 0f);
        return new TweenHandle(t);
    }

    public TweenHandle To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration)
    {
        var t = Take(TweenValueKind.Vector4, duration);
        t.getVector4 = getter;
        t.setVector4 = setter;
        t.to = end;
        return new TweenHandle(t);
    }

    /// <summary>For generic callers: <typeparamref name="T"/> is float, <see cref="Color"/>, <see cref="Vector3"/> or <see cref="Vector4"/>.</summary>
    public TweenHandle To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct
    {
        // the type tests fold away per instantiation; the casts are reference casts, nothing is boxed
        if (typeof(T) == typeof(float))
            return To((Func<float>)(object)getter, (Action<float>)(object)setter, Unsafe.As<T, float>(ref end), duration);
        if (typeof(T) == typeof(Color))
            return To((Func<Color>)(object)getter, (Action<Color>)(object)setter, Unsafe.As<T, Color>(ref end), duration);
        if (typeof(T) == typeof(Vector3))
            return To((Func<Vector3>)(object)getter, (Action<Vector3>)(object)setter, Unsafe.As<T, Vector3>(ref end), duration);
        if (typeof(T) == typeof(Vector4))
            return To((Func<Vector4>)(object)getter, (Action<Vector4>)(object)setter, Unsafe.As<T, Vector4>(ref end), duration);
        throw new NotSupportedException($"no tween for values of type {typeof(T).Name}");
    }

    /// <summary>Stops every tween without completing any.</summary>
    public void StopAll()
    {
        for (int i = 0; i < active.Count; i++) active[i].Kill();
    }

    private Tween Take(TweenValueKind kind, float duration)
    {
        var t = free.Count > 0 ? free.Pop() : new Tween();
        t.Reset();
        t.kind = kind;
        t.duration = float.IsFinite(duration) && duration > 0 ? duration : 0f;
        t.alive = true;
        active.Add(t);
        return t;
    }

    private void Update(float gameDt)
    {
        if (updating) return;
        updating = true;
        try
        {
            passGameDt = gameDt;
            passRealDt = engine.Time.UnscaledDeltaTime;
            // tweens made during this pass (a completion starting the next transition) wait for the next one
            passEnd = active.Count;
            cursor = 0;
            while (cursor < passEnd)
            {
                engine.Guard(null, "Tween update", runPass);
                if (cursor < passEnd)
                {
                    // its getter, setter or completion threw and the error was logged: drop it rather than repeat it
                    active[cursor].Kill();
                    cursor++;
                }
            }
        }
        finally
        {
            updating = false;
            Recycle();
        }
    }

    private float passGameDt;
    private float passRealDt;
    private int passEnd;
    private int cursor;

    /// <summary>Steps the tweens from <see cref="cursor"/> on; an exception leaves the cursor on the tween that threw.</summary>
    private void RunPass()
    {
        for (; cursor < passEnd; cursor++)
        {
            var t = active[cursor];
            if (t.alive) Step(t, t.timeMode == TweenTimeMode.Real ? passRealDt : passGameDt);
        }
    }

    private static void Step(Tween t, double step)
    {
        if (!t.moving)
        {
            if (t.delay > 0f)
            {
                t.waited += step;
                if (t.waited < t.delay) return;
                step = t.waited - t.delay; // the part of this frame past the delay already counts
            }
            t.moving = true;
            t.from = t.Read();
            if (!t.alive) return; // the getter stopped it
        }
        t.elapsed += step;
        if (t.elapsed >= t.duration)
        {
            t.Write(t.to);
            if (!t.alive) return; // the setter stopped it
            var done = t.onComplete;
            t.Kill();
            done?.Invoke();
        }
        else
        {
            float e = Easing.Evaluate(t.ease, (float)(t.elapsed / t.duration));
            t.Write(t.from + (t.to - t.from) * e);
        }
    }

    private void Recycle()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.alive) active[kept++] = t;
            else
            {
                t.Reset(); // drop the callers' delegates so the pool keeps nothing alive
                free.Push(t);
            }
        }
        active.RemoveRange(kept, active.Count - kept);
    }
}
