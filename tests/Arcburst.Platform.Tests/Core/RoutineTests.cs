/*
 * Checks when routines and delayed calls run, when they end, and how the frame clock they wait on
 * advances. A test creates an engine first, because a SceneObject is then constructed without
 * being handed one, adds a Caller to an object, starts work on it and steps frames by hand. The
 * iterators Steps, Outer and Inner write lines to a shared log, and FramesUntil turns the arrival
 * of a line into a frame count; delayed calls are read from the Caller's counters instead. The
 * expected counts rest on TestEngine.Dt being about 1/60 s, so 0.5 s takes 30 frames and 0.1 s
 * takes 6.
 */
using System.Collections;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty and
    /// exact comparisons of its lines hold.
    /// </summary>
    private readonly HookLog log = new();

    /// <summary>
    /// An iterator body does not run when the method is called, only when something advances it.
    /// The start line therefore proves a first advance, and the end line proves that the wait was
    /// over.
    /// </summary>
    private IEnumerator Steps(string name, object? wait)
    {
        log.Add(name + ":start");
        yield return wait;
        log.Add(name + ":end");
    }

    /// <summary>Frames until the routine's second part ran (0 if it never did within the limit).</summary>
    private int FramesUntil(Engine engine, string line, int limit)
    {
        // Counting from 1 makes the result the number of frames stepped by this call, and leaves 0
        // free to mean that the limit was reached. The whole log is searched, so a line written
        // before the call would give 1.
        for (int i = 1; i <= limit; i++)
        {
            engine.Frame(TestEngine.Dt);
            if (log.Lines.Contains(line)) return i;
        }
        return 0;
    }

    [Fact]
    public void A_started_routine_runs_up_to_its_first_wait_at_once()
    {
        // No frame is stepped in this test, so whatever the log holds was written during
        // StartRoutine itself.
        TestEngine.Create();
        var probe = new SceneObject("A").AddComponent<Caller>();
        var routine = probe.StartRoutine("r", Steps("r", new WaitSeconds(1)));

        Assert.Equal(new[] { "r:start" }, log.Lines);
        Assert.NotNull(routine);
        Assert.True(routine.Running);
        Assert.True(probe.IsRoutineRunning("r"));
    }

    /// <summary>
    /// Game time per frame is the real step times the scale, so a 0.5 s wait takes 30 / timeScale
    /// frames: 60 at half speed, 15 at double speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 15)]
    public void Waiting_seconds_counts_game_time(float timeScale, int expectedFrames)
    {
        var engine = TestEngine.Create();
        engine.Time.TimeScale = timeScale;
        new SceneObject("A").AddComponent<Caller>().StartRoutine("r", Steps("r", new WaitSeconds(0.5f)));

        Assert.Equal(expectedFrames, FramesUntil(engine, "r:end", 200));
    }

    [Fact]
    public void Game_time_waits_hold_while_time_is_stopped_and_real_time_waits_do_not()
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddComponent<Caller>();
        probe.StartRoutine("game", Steps("game", new WaitSeconds(0.5f)));
        probe.StartRoutine("real", Steps("real", new WaitRealSeconds(0.5f)));
        // The clock stops only after both waits have begun, so the game-time wait has its full 0.5
        // s left.
        engine.Time.TimeScale = 0;

        Assert.Equal(30, FramesUntil(engine, "real:end", 200));
        engine.Frames(100);
        Assert.DoesNotContain("game:end", log.Lines);

        engine.Time.TimeScale = 1;
        // A full 30 frames are needed again, which shows that none of the 130 stopped frames
        // counted towards the wait.
        Assert.Equal(30, FramesUntil(engine, "game:end", 200));
    }

    [Fact]
    public void Starting_a_routine_under_a_running_name_stops_the_running_one()
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddComponent<Caller>();
        var first = probe.StartRoutine("r", Steps("one", new WaitSeconds(0.1f)));
        var second = probe.StartRoutine("r", Steps("two", new WaitSeconds(0.1f)));
        // Twenty frames go well past the 6 that either wait needs, so the absence of "one:end"
        // means stopped, not late.
        engine.Frames(20);

        Assert.Equal(new[] { "one:start", "two:start", "two:end" }, log.Lines);
        Assert.False(first!.Running);
        Assert.False(second!.Running);
        Assert.False(probe.IsRoutineRunning("r"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_stopped_by_name_or_handle_never_resumes(bool byHandle)
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddComponent<Caller>();
        var stopped = probe.StartRoutine("stopped", Steps("stopped", null));
        // The second routine is a control: its end line shows that the frames do resume a null
        // wait, and that stopping one routine leaves its neighbour running.
        probe.StartRoutine("other", Steps("other", null));

        if (byHandle) probe.StopRoutine(stopped);
        else probe.StopRoutine("stopped");
        engine.Frames(3);

        Assert.Equal(new[] { "stopped:start", "other:start", "other:end" }, log.Lines);
        Assert.False(probe.IsRoutineRunning("stopped"));
    }

    /// <summary>
    /// The ways to end a routine that the test below runs through. DisableThenDeactivate covers a
    /// component that is already disabled when its object goes inactive; its routine must end as
    /// well.
    /// </summary>
    public enum Ending { DestroyComponent, DestroyObject, DeactivateObject, DeactivateParent, DisableThenDeactivate, StopAll }

    [Theory]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DisableThenDeactivate)]
    [InlineData(Ending.StopAll)]
    public void Routines_end_with_their_component_or_when_their_object_goes_inactive(Ending ending)
    {
        var engine = TestEngine.Create();
        var parent = new SceneObject("P");
        var o = new SceneObject("A");
        o.SetParent(parent);
        var probe = o.AddComponent<Caller>();
        var routine = probe.StartRoutine("r", Steps("r", new WaitSeconds(0.1f)));
        // One frame of the roughly six is spent first, so the routine is cut off in the middle of
        // its wait.
        engine.Frame(TestEngine.Dt);

        switch (ending)
        {
            case Ending.DestroyComponent: engine.Destroy(probe); break;
            case Ending.DestroyObject: engine.Destroy(o); break;
            case Ending.DeactivateObject: o.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DisableThenDeactivate: probe.Enabled = false; o.SetActive(false); break;
            case Ending.StopAll: probe.StopAllRoutines(); break;
        }
        engine.Frames(20);
        // coming back does not revive it
        o.SetActive(true);
        parent.SetActive(true);
        probe.Enabled = true;
        // Stepping again after everything is switched back on tells an ended routine from a paused
        // one, which would write "r:end" here.
        engine.Frames(20);

        Assert.Equal(new[] { "r:start" }, log.Lines);
        Assert.False(routine!.Running);
    }

    private IEnumerator Outer()
    {
        log.Add("outer:1");
        // Yielding an iterator hands it to the routine runner, which must finish it before this
        // body goes on.
        yield return Inner();
        log.Add("outer:2");
        yield return null;
        log.Add("outer:3");
    }

    private IEnumerator Inner()
    {
        log.Add("inner:1");
        yield return new WaitSeconds(0.1f);
        log.Add("inner:2");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_the_parent_goes_on_after_it()
    {
        var engine = TestEngine.Create();
        new SceneObject("A").AddComponent<Caller>().StartRoutine("r", Outer());
        Assert.Equal(new[] { "outer:1", "inner:1" }, log.Lines);

        Assert.Equal(6, FramesUntil(engine, "inner:2", 20));
        // "outer:2" is present in the same frame as "inner:2", so returning from a nested routine
        // costs no extra frame. The null wait after it does cost one.
        Assert.Equal(new[] { "outer:1", "inner:1", "inner:2", "outer:2" }, log.Lines);
        engine.Frame(TestEngine.Dt);
        Assert.Equal("outer:3", log.Lines[^1]);
    }

    [Fact]
    public void A_delayed_call_runs_its_method_once_after_its_game_time()
    {
        var engine = TestEngine.Create();
        var caller = new SceneObject("A").AddComponent<Caller>();
        caller.CallLater("Ring", 0.5f);
        Assert.True(caller.IsCallPending("Ring"));

        engine.Frames(29);
        Assert.Equal(0, caller.rings);
        engine.Frame(TestEngine.Dt);
        Assert.Equal(1, caller.rings);
        // Another 60 frames cover the 0.5 s delay twice over, so a call that repeated would show
        // up in the counter.
        engine.Frames(60);
        Assert.Equal(1, caller.rings);
        Assert.False(caller.IsCallPending("Ring"));

        // game time: a stopped clock holds the call
        caller.CallLater(nameof(Caller.Knock), 0.1f);
        engine.Time.TimeScale = 0;
        engine.Frames(60);
        Assert.Equal(0, caller.knocks);
        engine.Time.TimeScale = 1;
        engine.Frames(6);
        Assert.Equal(1, caller.knocks);
    }

    [Fact]
    public void Cancelled_delayed_calls_never_run()
    {
        var engine = TestEngine.Create();
        var caller = new SceneObject("A").AddComponent<Caller>();
        caller.CallLater("Ring", 0.1f);
        caller.CallLater(nameof(Caller.Knock), 0.1f);
        caller.CancelCalls("Ring");
        engine.Frames(10);
        Assert.Equal((0, 1), (caller.rings, caller.knocks));

        caller.CallLater("Ring", 0.1f);
        caller.CallLater(nameof(Caller.Knock), 0.1f);
        // Without a name, the calls to both methods are dropped. The counters add up over the
        // whole test, so the 1 expected below is still the Knock from the first round.
        caller.CancelCalls();
        engine.Frames(10);
        Assert.Equal((0, 1), (caller.rings, caller.knocks));
    }

    [Fact]
    public void A_delayed_call_of_a_removed_component_does_not_run()
    {
        var engine = TestEngine.Create();
        var caller = new SceneObject("A").AddComponent<Caller>();
        caller.CallLater("Ring", 0.1f);
        engine.Destroy(caller.SceneObject);
        engine.Frames(10);
        Assert.Equal(0, caller.rings);
    }

    [Fact]
    public void A_delayed_call_to_an_unknown_method_logs_an_error_naming_it()
    {
        var engine = TestEngine.Create();
        var caller = new SceneObject("A").AddComponent<Caller>();
        // Capture starts before the call is made, so the error is caught whether it is logged on
        // request or when the call falls due.
        using var lines = new LogLines();

        caller.CallLater("Rnig", 0.1f);
        engine.Frames(10);

        Assert.Single(lines.At(LogLevel.Error), m => m.Contains("'Rnig'"));
        Assert.False(caller.IsCallPending("Rnig"));
    }

    /// <summary>
    /// The limit of 0.1 s applies after scaling: 0.2 * 0.25 gives 0.05, where limiting first would
    /// give 0.025, and 0.05 * 3 = 0.15 is cut to 0.1. Negative and NaN steps count as 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 0.05f)]
    [InlineData(0.5f, 1f, 0.1f)]
    [InlineData(0.05f, 3f, 0.1f)]
    [InlineData(0.2f, 0.25f, 0.05f)]
    [InlineData(0.05f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void Game_time_of_a_frame_is_real_time_scaled_and_clamped(float realDt, float timeScale, float expected)
    {
        var engine = TestEngine.Create();
        engine.Time.TimeScale = timeScale;
        engine.Frame(realDt);
        // A second equal frame lets Now be checked as a running sum, separately from the step of
        // the last frame.
        engine.Frame(realDt);

        Assert.Equal(expected, engine.Time.DeltaTime, 6);
        Assert.Equal(2 * expected, engine.Time.Now, 6);
    }
}
