/*
 * Runs four engines one after another and prints what each costs per frame: an empty one, one with
 * library tweens, one with resting scene objects and one with the same set of objects tweening.
 * The first and third are there to be subtracted, so the printed tween cost leaves out the frame
 * itself and the objects that carry the tweens. Each engine goes through Measure, which warms it
 * up and then times it at a fixed step, so the runs cover the same stretch of game time. Loop
 * drives the library directly, while AddMember builds components that restart through their own
 * completion events.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Bench;

/// <summary>
/// Frame cost of 2,000 running tweens and the bytes allocated per frame (targets: under 0.2 ms, 0 bytes):
/// raw library tweens of the four value kinds, then 2,000 two-state members ping-ponging on their targets.
/// Finished tweens are restarted from their completions, so recycling is part of what is measured.
/// </summary>
public static class TweenBench
{
    /// <summary>
    /// A multiple of 20, so AddMember's four kinds and five durations meet in equal shares, 100
    /// objects for each pair.
    /// </summary>
    private const int Count = 2000;
    // long enough for the pool to reach the largest number of tweens that finish in one frame
    private const int Warm = 6000;
    /// <summary>
    /// At Dt this is 100 s of game time, over 60 runs of even the slowest tween (1.5 s), so
    /// restarts weigh evenly in the mean.
    /// </summary>
    private const int Frames = 6000;
    private const float Dt = 1 / 60f;

    public static void Run()
    {
        var empty = new Engine();
        double baseline = Measure(empty, out double emptyBytes);
        Console.WriteLine(FormattableString.Invariant($"empty frame: {baseline * 1000:0.0} us, {emptyBytes:0.#} bytes allocated per frame"));

        var raw = new Engine();
        var loops = new List<Loop>();
        for (int i = 0; i < Count; i++) loops.Add(new Loop(TweenEngine.Of(raw), i));
        Report("2000 library tweens (float, colour, 3- and 4-vector)", raw, baseline);

        // the same objects with their members at rest: what the frame costs without the tweens
        var idle = new Engine();
        // AddMember is handed no engine, so the order matters: each batch is built straight after
        // the engine it is measured in and before another is created.
        for (int i = 0; i < Count; i++) AddMember(i, start: false);
        double idleFrame = Measure(idle, out _);
        Console.WriteLine(FormattableString.Invariant($"2000 objects with idle members: frame {idleFrame * 1000:0.0} us"));

        var members = new Engine();
        for (int i = 0; i < Count; i++) AddMember(i, start: true);
        // The idle frame is subtracted here, not the empty one, because these objects have a cost
        // even at rest.
        Report("2000 two-state members (alpha, scale, position, property block)", members, idleFrame);
    }

    private static void Report(string title, Engine engine, double baseline)
    {
        var tweens = TweenEngine.Of(engine);
        double frame = Measure(engine, out double bytes);
        // The running count is read after Measure, so it shows the tweens alive at the end. Times
        // are in ms: a frame of 0.150 over a baseline of 0.020 prints as 150 us, 130 us of it for
        // the tweens.
        Console.WriteLine(FormattableString.Invariant(
            $"{title}: {tweens.ActiveCount} running, frame {frame * 1000:0.0} us, {(frame - baseline) * 1000:0.0} us of it for the tweens, {bytes:0.#} bytes allocated per frame (targets < 200 us, 0 bytes)"));
    }

    /// <summary>Mean frame time in ms after a warm-up, and the bytes allocated per frame.</summary>
    private static double Measure(Engine engine, out double bytesPerFrame)
    {
        for (int i = 0; i < Warm; i++) engine.Frame(Dt);
        // Counts this thread only. The stopwatch created next falls inside the count, but one
        // small object spread over 6000 frames rounds to 0 in the report.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) engine.Frame(Dt);
        sw.Stop();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>A value going back and forth forever, one tween at a time.</summary>
    private sealed class Loop
    {
        private readonly TweenEngine tweens;
        private readonly int kind;
        private readonly float duration;
        /// <summary>
        /// Kept as a field because passing the method itself to OnComplete would create a new
        /// delegate on every restart.
        /// </summary>
        private readonly Action restart;
        // made once: a restart must allocate nothing
        private readonly Func<float> getF;
        private readonly Action<float> setF;
        private readonly Func<Color> getC;
        private readonly Action<Color> setC;
        private readonly Func<Vector3> getV3;
        private readonly Action<Vector3> setV3;
        private readonly Func<Vector4> getV4;
        private readonly Action<Vector4> setV4;
        private bool forward;
        private float f;
        private Color c;
        private Vector3 v3;
        private Vector4 v4;

        public Loop(TweenEngine tweens, int index)
        {
            this.tweens = tweens;
            kind = index % 4;
            // Seven lengths from 0.5 to 1.4 s spread the completions over many frames; index 10
            // gives 0.5 + 3 * 0.15 = 0.95 s.
            duration = 0.5f + index % 7 * 0.15f;
            restart = Restart;
            getF = () => f; setF = x => f = x;
            getC = () => c; setC = x => c = x;
            getV3 = () => v3; setV3 = x => v3 = x;
            getV4 = () => v4; setV4 = x => v4 = x;
            // Comes last, since it hands the delegates assigned above to the first tween.
            Restart();
        }

        private void Restart()
        {
            // The field starts false, so the first run heads from 0 to 1 and each completion turns
            // the direction round.
            forward = !forward;
            float end = forward ? 1f : 0f;
            // The four kinds get the ease values 0, 7, 14 and 21, so more than one curve is part
            // of the cost.
            var ease = (Ease)(kind * 7 % 31);
            var h = kind switch
            {
                0 => tweens.To(getF, setF, end, duration),
                1 => tweens.To(getC, setC, new Color(end, end, end, end), duration),
                2 => tweens.To(getV3, setV3, new Vector3(end), duration),
                _ => tweens.To(getV4, setV4, new Vector4(end), duration),
            };
            h.SetEase(ease).SetTimeMode(kind == 1 ? TweenTimeMode.Real : TweenTimeMode.Game).OnComplete(restart);
        }
    }

    /// <summary>
    /// Builds one object whose member keeps itself going: In completes and triggers Out, and the
    /// listener on Out's completion calls In again. The listener is wired even when start is false,
    /// so idle and running objects differ only in that first call.
    /// </summary>
    private static void AddMember(int i, bool start)
    {
        var o = new SceneObject("tweened " + i);
        float time = 0.5f + i % 5 * 0.25f;
        ITwoStateTween tween;
        switch (i % 4)
        {
            case 0:
                o.AddComponent<CanvasGroup>();
                var alpha = (TweenAlpha)o.AddComponent(new TweenAlpha { timeIn = time, timeOut = time, triggerOutWhenInComplete = true, startState = false });
                alpha.onOutComplete.AddListener(alpha.In);
                tween = alpha;
                break;
            case 1:
                var scale = (TweenScale)o.AddComponent(new TweenScale { timeIn = time, timeOut = time, triggerOutWhenInComplete = true });
                scale.onOutComplete.AddListener(scale.In);
                tween = scale;
                break;
            case 2:
                var slide = (TweenPosition)o.AddComponent(new TweenPosition { valueIn = new Vector3(0, 100, 0), timeIn = time, timeOut = time, triggerOutWhenInComplete = true });
                slide.onOutComplete.AddListener(slide.In);
                tween = slide;
                break;
            default:
                o.AddComponent<MeshRenderer>();
                var mpb = (TweenMPB)o.AddComponent(new TweenMPB { valueType = TweenMPB.ValueType.Color, valueName = PropertyBlock.EmissionProperty, valueIn = Vector4.One, timeIn = time, timeOut = time, triggerOutWhenInComplete = true });
                mpb.onOutComplete.AddListener(mpb.In);
                tween = mpb;
                break;
        }
        if (start) tween.In();
    }
}
