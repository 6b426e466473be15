/*
 * Checks the life of a tween in TweenEngine: reading its start, waiting out a delay, moving,
 * writing the end, completing, and being stopped or recycled. Each test creates tweens with To on
 * the getter and setter of a Box, steps the engine with Frame or Frames, and compares the value
 * with the counted writes and completions. Creating a tween moves nothing; only a stepped frame
 * does.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Platform.Tests.Tweening;

public sealed class TweenEngineTests
{
    private const float Dt = TestEngine.Dt;

    private readonly Engine engine = TestEngine.Create();
    /// <summary>
    /// Looked up anew at each use, so the tests that count active or pooled tweens rely on Of
    /// returning the same object for the same engine.
    /// </summary>
    private TweenEngine Tweens => TweenEngine.Of(engine);

    /// <summary>A value the tweens read and write, counting the writes.</summary>
    private sealed class Box<T> where T : struct
    {
        /// <summary>
        /// Public so that a test can also change it behind the tween's back.
        /// </summary>
        public T value;
        public int writes;
        public int completions;
        public T Get() => value;
        /// <summary>
        /// Counting shows a write even when it repeats the same value, which the value alone would
        /// hide.
        /// </summary>
        public void Set(T v) { value = v; writes++; }
        public void Done() => completions++;
    }

    public static TheoryData<string> Kinds => new() { "float", "colour", "vector3", "vector4" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_interpolates_each_component_from_start_to_end(string kind)
    {
        // start (0, 10, 20, 30), end (10, 30, 50, 70): the middle is (5, 20, 35, 50), in every component the kind carries
        Vector4 start = new(0, 10, 20, 30), end = new(10, 30, 50, 70);
        // Widens each kind to a Vector4 so that all of them share the checks at the end.
        Func<Vector4> read;
        switch (kind)
        {
            case "float":
            {
                var b = new Box<float> { value = start.X };
                // Linear has to be asked for, because the default curve would not pass through the
                // plain Lerp used below.
                Tweens.To(b.Get, b.Set, end.X, 1f).SetEase(Ease.Linear);
                read = () => new Vector4(b.value, 0, 0, 0);
                // Components this kind lacks are zeroed here and in read, so they compare as
                // equal.
                start = new Vector4(start.X, 0, 0, 0); end = new Vector4(end.X, 0, 0, 0);
                break;
            }
            case "colour":
            {
                var b = new Box<Color> { value = new Color(start.X, start.Y, start.Z, start.W) };
                Tweens.To(b.Get, b.Set, new Color(end.X, end.Y, end.Z, end.W), 1f).SetEase(Ease.Linear);
                read = () => new Vector4(b.value.r, b.value.g, b.value.b, b.value.a);
                break;
            }
            case "vector3":
            {
                var b = new Box<Vector3> { value = new Vector3(start.X, start.Y, start.Z) };
                Tweens.To(b.Get, b.Set, new Vector3(end.X, end.Y, end.Z), 1f).SetEase(Ease.Linear);
                read = () => new Vector4(b.value, 0);
                start.W = 0; end.W = 0;
                break;
            }
            default:
            {
                var b = new Box<Vector4> { value = start };
                Tweens.To(b.Get, b.Set, end, 1f).SetEase(Ease.Linear);
                read = () => b.value;
                break;
            }
        }
        engine.Frames(30);
        AssertNear(Vector4.Lerp(start, end, 30 * Dt), read(), 1e-3f);
        // Makes 61 frames in all, one more than the second needs, so rounding in the summed time
        // cannot leave the tween unfinished. The end is then compared exactly.
        engine.Frames(31);
        Assert.Equal(end, read());
    }

    [Fact]
    public void The_ease_shapes_the_path_and_cubic_out_is_the_default()
    {
        var linear = new Box<float>();
        var cubic = new Box<float>();
        var quad = new Box<float>();
        Tweens.To(linear.Get, linear.Set, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(cubic.Get, cubic.Set, 1f, 1f);
        Tweens.To(quad.Get, quad.Set, 1f, 1f).SetEase(Ease.InQuad);
        // Halfway through, the three curves are far apart: 0.5 for linear, 0.875 for cubic out and
        // 0.25 for quadratic in.
        engine.Frames(30);
        float t = 30 * Dt;
        Assert.Equal(t, linear.value, 4);
        Assert.Equal(1 - MathF.Pow(1 - t, 3), cubic.value, 4);
        Assert.Equal(t * t, quad.value, 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over_and_writes_begin_then()
    {
        var b = new Box<float> { value = 0f };
        Tweens.To(b.Get, b.Set, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        // Ten frames are about 0.17 s, still inside the delay of 0.25 s.
        engine.Frames(10);
        Assert.Equal(0, b.writes);
        b.value = 4f; // moved by someone else during the delay: the tween starts from here
        engine.Frames(20); // 0.5 s in: the delay is over and about 0.25 s of movement done
        // Halfway from 4 to 10 is 7, and the range allows 6.7 to 7.3. A start read at creation
        // would have been 0 and given about 5.
        Assert.InRange(b.value, 4f + 6f * 0.45f, 4f + 6f * 0.55f);
        // Fifty frames in all, about 0.83 s, go past the 0.75 s of delay and movement.
        engine.Frames(20);
        Assert.Equal(10f, b.value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_never_runs_inside_the_creating_call_and_duration_0_completes_at_the_next_update()
    {
        var b = new Box<float>();
        Tweens.To(b.Get, b.Set, 3f, 0f).OnComplete(b.Done);
        // Even with no duration the creating call writes nothing, which leaves time to chain
        // OnComplete before the tween can finish.
        Assert.Equal((0f, 0, 0), (b.value, b.writes, b.completions));
        engine.Frame(Dt);
        Assert.Equal((3f, 1, 1), (b.value, b.writes, b.completions));
        // Further frames must neither write nor complete again.
        engine.Frames(3);
        Assert.Equal((1, 1), (b.writes, b.completions));
    }

    [Fact]
    public void The_end_value_is_written_before_the_completion_runs_once()
    {
        var b = new Box<float>();
        float seen = -1;
        // Captures the value at the moment of completion; anything below 2 would mean the callback
        // ran ahead of the last write.
        Tweens.To(b.Get, b.Set, 2f, 0.1f).OnComplete(() => { seen = b.value; b.completions++; });
        engine.Frames(20);
        Assert.Equal((2f, 1), (seen, b.completions));
    }

    [Fact]
    public void Stop_completes_nothing_and_stopping_twice_or_after_the_end_does_nothing()
    {
        var stopped = new Box<float>();
        var h = Tweens.To(stopped.Get, stopped.Set, 1f, 0.5f).OnComplete(stopped.Done);
        engine.Frames(5);
        // Taken while the tween is under way, so any write after Stop shows as a higher count.
        int writes = stopped.writes;
        h.Stop();
        h.Stop();
        Assert.False(h.IsActive);
        engine.Frames(60);
        Assert.Equal((writes, 0), (stopped.writes, stopped.completions));

        var finished = new Box<float>();
        var f = Tweens.To(finished.Get, finished.Set, 1f, 0.05f).OnComplete(finished.Done);
        engine.Frames(10);
        // This tween has already ended, so stopping it must neither undo the value nor complete it
        // a second time.
        f.Stop();
        Assert.Equal((1f, 1), (finished.value, finished.completions));
    }

    [Theory]
    [InlineData(TweenTimeMode.Game, 0f)]
    [InlineData(TweenTimeMode.Real, 1f)]
    public void With_the_time_scale_at_0_only_real_time_tweens_move(TweenTimeMode mode, float expected)
    {
        engine.Time.TimeScale = 0f;
        var b = new Box<float>();
        Tweens.To(b.Get, b.Set, 1f, 0.5f).SetDelay(0.25f).SetTimeMode(mode).OnComplete(b.Done);
        // One second of frames covers the 0.75 s of delay and movement, but only on the real
        // clock. The delay has to follow the chosen clock too, or the real-time tween would never
        // start.
        engine.Frames(60);
        Assert.Equal(expected, b.value, 5);
        Assert.Equal(expected == 1f ? 1 : 0, b.completions);
    }

    [Fact]
    public void Finished_tweens_are_recycled_and_an_old_handle_leaves_the_new_tween_alone()
    {
        var first = new Box<float>();
        var old = Tweens.To(first.Get, first.Set, 1f, 0f);
        engine.Frame(Dt);
        // The finished tween goes back to the pool within the same update.
        Assert.Equal(1, Tweens.PooledCount);

        var second = new Box<float>();
        var fresh = Tweens.To(second.Get, second.Set, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(second.Done);
        Assert.Equal(0, Tweens.PooledCount); // the same tween object, reused
        old.Stop();
        // Were these applied to the reused tween, the 5 s delay would keep it from finishing in
        // the 40 frames below and its completion would be lost.
        old.SetEase(Ease.InExpo).SetDelay(5f).OnComplete(null);
        Assert.True(fresh.IsActive);
        engine.Frames(40);
        Assert.Equal((1f, 1), (second.value, second.completions));
    }

    [Fact]
    public void A_tween_made_in_a_completion_waits_for_the_next_update()
    {
        var b = new Box<float>();
        var next = new Box<float>();
        Tweens.To(b.Get, b.Set, 1f, 0f).OnComplete(() => Tweens.To(next.Get, next.Set, 5f, 0f).OnComplete(next.Done));
        engine.Frame(Dt);
        // The new tween lasts no time at all, yet it must not run in the update that created it;
        // otherwise a completion that keeps starting such tweens could hold one update forever.
        Assert.Equal((1f, 0, 0f), (b.value, next.completions, next.value));
        engine.Frame(Dt);
        Assert.Equal((1, 5f), (next.completions, next.value));
    }

    [Fact]
    public void A_failing_setter_is_logged_and_dropped_while_the_others_go_on()
    {
        // Uses its own engine with RethrowHookExceptions off, since the frames must carry on after
        // the setter throws.
        var quiet = new Engine(new EngineOptions { RethrowHookExceptions = false });
        var tweens = TweenEngine.Of(quiet);
        int calls = 0;
        var good = new Box<float>();
        using var log = new LogLines();
        // Lasts 1 s while only about half a second is stepped, so the active count of 0 at the end
        // shows that the tween was removed, not that it ran out.
        tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("broken target"); }, 1f, 1f);
        tweens.To(good.Get, good.Set, 1f, 0.2f).OnComplete(good.Done);
        quiet.Frames(30);
        Assert.Equal(1, calls);
        Assert.Equal((1f, 1), (good.value, good.completions));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("broken target"));
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Each_engine_has_its_own_tweens()
    {
        var b = new Box<float>();
        Tweens.To(b.Get, b.Set, 1f, 0f);
        var other = TestEngine.Create();
        Assert.Equal(0, TweenEngine.Of(other).ActiveCount);
        // Stepping the other engine must leave this tween untouched until its own engine runs.
        other.Frame(Dt);
        Assert.Equal(0f, b.value);
        engine.Frame(Dt);
        Assert.Equal(1f, b.value);
    }

    [Fact]
    public void Generic_creation_refuses_types_it_cannot_interpolate()
    {
        // A double is refused by the creating call itself, before any frame is stepped.
        Assert.Throws<NotSupportedException>(() => Tweens.To(() => 1.0, _ => { }, 2.0, 1f));
    }

    /// <summary>
    /// Measures the distance over all four components together, so the tolerance bounds their
    /// combined error.
    /// </summary>
    private static void AssertNear(Vector4 expected, Vector4 actual, float tolerance) =>
        Assert.True(Vector4.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
