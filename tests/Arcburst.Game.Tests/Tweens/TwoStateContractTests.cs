/*
 * Runs each contract rule over the tween members whose rig has the feature in question. A case
 * usually gets its subject from Started, which lets one frame pass so the start state is in force,
 * or from ArrivedIn, which also plays a full in transition. It then calls In, Out, a Force method
 * or State, steps the engine by whole frames and compares value, state and completion counts.
 * xUnit makes a new instance of the class for each case, so each one creates its own engine.
 * Start-up tests call Create directly, since Started would already have used up the first frame.
 */
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>The shared contract, run over every member it applies to (in = 1, out = 0, half a second each way, linear).</summary>
public sealed class TwoStateContractTests
{
    // 30 frames make one transition; 15 are half of it
    private const int Half = 15;
    /// <summary>
    /// The 30 frames of a transition plus one to spare; Whole - 1 is used where the next transition
    /// starts at once and the extra frame would show.
    /// </summary>
    private const int Whole = 31;
    /// <summary>
    /// Smaller than one frame's step over the full range, 1/30 or about 0.033, so a transition one
    /// frame early or late at the halfway check fails.
    /// </summary>
    private const float Near = 0.02f;

    private readonly Engine engine = TestEngine.Create();

    public static TheoryData<string> Members => TweenRig.Where(_ => true);
    public static TheoryData<string> WithAutoOut => TweenRig.Where(r => r.HasTriggerOut);
    public static TheoryData<string> WithDestroy => TweenRig.Where(r => r.HasDestroy);
    public static TheoryData<string> WithSwitchOff => TweenRig.Where(r => r.HasDisactive);
    public static TheoryData<string> WithActivation => TweenRig.Where(r => r.Activation != TweenActivation.None && r.Member != typeof(TweenOutlineWidth));
    public static TheoryData<string> WithTimeMode => TweenRig.Where(r => r.HasTimeMode);
    /// <summary>
    /// TweenScale drops out: with startState true its state is already in when Create returns, so a
    /// write of false would be a real change.
    /// </summary>
    public static TheoryData<string> StartingOnFirstFrame => TweenRig.Where(r => r.StartUp != TweenStartUp.AtCreation);

    /// <summary>
    /// By default the frame replaces the target's 0.5 with the out value and leaves the member out.
    /// </summary>
    private TweenSubject Started(string member, Dictionary<string, object>? fields = null)
    {
        var s = TweenRig.Named(member).Create(fields);
        engine.Frame(TestEngine.Dt);
        return s;
    }

    /// <summary>
    /// Returns with one in completion already counted, which is why later checks expect 2 after
    /// another arrival. The 4 is a number of decimals, whereas Near is an absolute tolerance.
    /// </summary>
    private TweenSubject ArrivedIn(string member, Dictionary<string, object>? fields = null)
    {
        var s = Started(member, fields);
        s.Tween.In();
        engine.Frames(Whole);
        Assert.Equal(1f, s.Value, 4);
        return s;
    }

    /// <summary>
    /// An out value of 0.2 shifts the halfway point to 0.2 + 0.8 * 0.5 = 0.6, so a member that
    /// ignored valueOut and ran from 0 would be caught at 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void In_jumps_to_the_out_value_and_runs_its_whole_course_then_Out_runs_back(string member)
    {
        var s = Started(member, new() { ["valueOut"] = TweenRig.Named(member).Value(0.2f) });
        Assert.Equal(0.2f, s.Value, 4);
        s.Tween.In();
        Assert.True(s.Tween.State);
        Assert.Equal(0.2f, s.Value, 4);
        engine.Frames(Half);
        Assert.Equal(0.6f, s.Value, Near);
        Assert.Equal(0, s.InCompletions);
        engine.Frames(Whole - Half);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
        Assert.True(s.Tween.State);

        s.Tween.Out();
        Assert.False(s.Tween.State);
        engine.Frames(Half);
        Assert.Equal(0.6f, s.Value, Near);
        engine.Frames(Whole);
        Assert.Equal(0.2f, s.Value, 4);
        Assert.Equal((1, 1), (s.InCompletions, s.OutCompletions));
        Assert.False(s.Tween.State);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void In_on_a_member_that_is_in_does_nothing(string member)
    {
        var s = ArrivedIn(member);
        s.Tween.In();
        Assert.Equal(1f, s.Value, 4);
        // Checked before any frame runs: the call itself must not have started a tween.
        Assert.Equal(0, TweenEngine.Of(engine).ActiveCount);
        engine.Frames(Whole);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
    }

    /// <summary>
    /// Unlike In, which jumps to the out value, a State write starts from the current value and
    /// still takes the full time: from 0.5, fifteen frames lead to 0.5 + 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Writing_State_in_during_an_out_transition_stops_it_and_moves_on_from_where_it_was(string member)
    {
        var rig = TweenRig.Named(member);
        var fields = new Dictionary<string, object>();
        // With these set, an out completion that still ran would destroy the object or switch it
        // off, and the last check would see it.
        if (rig.HasDestroy) fields["destroyWhenOut"] = true;
        if (rig.HasDisactive) fields["disactiveWhenOut"] = true;
        var s = ArrivedIn(member, fields);
        s.Tween.Out();
        engine.Frames(Half);
        float middle = s.Value;
        Assert.Equal(0.5f, middle, Near);

        s.Tween.State = true;
        Assert.Equal(middle, s.Value, 4);
        engine.Frames(Half);
        Assert.Equal(middle + (1 - middle) * 0.5f, s.Value, Near);
        engine.Frames(Whole);
        Assert.Equal((1f, 2, 0), (s.Value, s.InCompletions, s.OutCompletions));
        Assert.True(s.Object.IsAlive && s.Object.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Out_during_an_in_transition_jumps_to_the_in_value_and_the_in_completion_never_runs(string member)
    {
        var s = Started(member);
        s.Tween.In();
        engine.Frames(Half);
        s.Tween.Out();
        // The value goes from about 0.5 up to 1 at the call, so the out transition covers its
        // whole range.
        Assert.Equal(1f, s.Value, 4);
        engine.Frames(Half);
        Assert.Equal(0.5f, s.Value, Near);
        engine.Frames(Whole);
        Assert.Equal((0f, 0, 1), (s.Value, s.InCompletions, s.OutCompletions));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void ForceIn_replays_the_whole_in_transition_on_a_member_that_is_in(string member)
    {
        var s = ArrivedIn(member);
        s.Tween.ForceIn();
        // The member stood at 1; the replay begins at the out value within the call, before any
        // frame.
        Assert.Equal(0f, s.Value, 4);
        engine.Frames(Half);
        Assert.Equal(0.5f, s.Value, Near);
        engine.Frames(Whole - Half);
        Assert.Equal((1f, 2), (s.Value, s.InCompletions));
        Assert.True(s.Tween.State);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void ForceOut_replays_the_whole_out_transition_on_a_member_that_is_out(string member)
    {
        var s = Started(member);
        s.Tween.ForceOut();
        Assert.Equal(1f, s.Value, 4);
        engine.Frames(Half);
        Assert.Equal(0.5f, s.Value, Near);
        engine.Frames(Whole);
        Assert.Equal((0f, 1), (s.Value, s.OutCompletions));
    }

    /// <summary>
    /// The transition goes by its own elapsed time, not by the forced value: after 15 frames and a
    /// jump to 0, frame 16 writes 16 / 30, about 0.53.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void ForceSetState_during_a_transition_jumps_but_lets_the_transition_finish(string member)
    {
        var rig = TweenRig.Named(member);
        var s = Started(member);
        s.Tween.In();
        engine.Frames(Half);
        s.Tween.ForceSetState(false);
        Assert.Equal((0f, false), (s.Value, s.Tween.State));
        engine.Frame(TestEngine.Dt);
        Assert.Equal(0.53f, s.Value, Near); // the transition writes again at its next update
        engine.Frames(Whole);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
        // members whose in-completion sets the state take it back; the others keep the forced one
        Assert.Equal(rig.SetsState, s.Tween.State);
    }

    [Theory]
    [MemberData(nameof(WithAutoOut))]
    public void Auto_out_starts_the_out_transition_when_the_in_transition_completes(string member)
    {
        var s = Started(member, new() { ["triggerOutWhenInComplete"] = true });
        s.Tween.In();
        // By the end of frame 30 the in list has run and the out transition has begun, so State is
        // false though the test never called Out.
        engine.Frames(Whole - 1);
        Assert.Equal(1, s.InCompletions);
        Assert.False(s.Tween.State);
        engine.Frames(Half);
        Assert.Equal(0.5f, s.Value, Near);
        engine.Frames(Whole);
        Assert.Equal((0f, 1, 1), (s.Value, s.InCompletions, s.OutCompletions));
        Assert.True(s.Object.IsAlive);
    }

    [Theory]
    [MemberData(nameof(WithDestroy))]
    public void Out_completion_destroys_the_object_when_asked(string member)
    {
        var rig = TweenRig.Named(member);
        var fields = new Dictionary<string, object> { ["destroyWhenOut"] = true };
        if (rig.HasTriggerOut) fields["triggerOutWhenInComplete"] = true;
        var s = Started(member, fields);
        s.Tween.In();
        if (rig.HasTriggerOut) engine.Frames(2 * Whole); // one In() plays in, out and gone
        else
        {
            engine.Frames(Whole);
            s.Tween.Out();
            engine.Frames(Whole);
        }
        Assert.False(s.Object.IsAlive);
        Assert.Equal((1, 1), (s.InCompletions, s.OutCompletions));
    }

    [Theory]
    [MemberData(nameof(WithSwitchOff))]
    public void Out_completion_switches_the_object_off_when_asked_with_the_list_on_its_side_of_it(string member)
    {
        var rig = TweenRig.Named(member);
        var s = ArrivedIn(member, new() { ["disactiveWhenOut"] = true });
        s.Tween.Out();
        engine.Frames(Half);
        Assert.True(s.Object.ActiveSelf);
        engine.Frames(Whole);
        Assert.False(s.Object.ActiveSelf);
        Assert.True(s.Object.IsAlive);
        // Compares a whole list, so it also proves the out list ran exactly once; TweenAlpha and
        // TweenColor expect false, as they switch off first.
        Assert.Equal(new[] { rig.OutListBeforeOff }, s.ActiveAtOutComplete);
    }

    [Theory]
    [MemberData(nameof(WithActivation))]
    public void ActiveWhenIn_switches_the_object_on_for_the_transitions_its_activation_covers(string member)
    {
        var rig = TweenRig.Named(member);
        var s = ArrivedIn(member, new() { ["activeWhenIn"] = true });
        s.Object.SetActive(false);
        s.Tween.Out();
        Assert.Equal(rig.Activation != TweenActivation.EnteringOnly, s.Object.ActiveSelf);
        s.Object.SetActive(false);
        s.Tween.In();
        Assert.True(s.Object.ActiveSelf);
    }

    [Fact]
    public void Without_activeWhenIn_nothing_is_switched_on()
    {
        // All these rigs share one engine, so the rig's name is passed as the message that tells
        // which one failed.
        foreach (var rig in TweenRig.All.Where(r => r.Activation != TweenActivation.None && r.Member != typeof(TweenOutlineWidth)))
        {
            var s = Started(rig.Name);
            s.Object.SetActive(false);
            s.Tween.In();
            Assert.False(s.Object.ActiveSelf, rig.Name);
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void The_start_state_is_applied_at_the_moment_its_rule_names(string member)
    {
        var rig = TweenRig.Named(member);
        var s = rig.Create(new() { ["startState"] = true });
        bool atCreation = rig.StartUp == TweenStartUp.AtCreation;
        // Before the first frame a value of 0.5 means the target is untouched.
        Assert.Equal(atCreation ? 1f : TweenRig.Sentinel, s.Value, 4);
        Assert.Equal(atCreation, s.Tween.State);
        engine.Frame(TestEngine.Dt);
        Assert.Equal(1f, s.Value, 4);
        Assert.True(s.Tween.State);
        // Applying a start state is no arrival, so the in list stays silent.
        Assert.Equal(0, s.InCompletions);
    }

    [Theory]
    [MemberData(nameof(StartingOnFirstFrame))]
    public void A_State_write_before_the_first_frame_suppresses_the_start_state_only_where_the_rule_says_so(string member)
    {
        var rig = TweenRig.Named(member);
        var s = rig.Create(new() { ["startState"] = true });
        s.Tween.State = false; // already false: nothing moves
        engine.Frames(3);
        // Even a write that changes nothing counts as a request: such a member stays at 0.5, while
        // a FirstFrame member still goes in.
        bool suppressed = rig.StartUp == TweenStartUp.FirstFrameUnlessRequested;
        Assert.Equal(suppressed ? TweenRig.Sentinel : 1f, s.Value, 4);
        Assert.Equal(!suppressed, s.Tween.State);
    }

    [Theory]
    [MemberData(nameof(StartingOnFirstFrame))]
    public void An_In_in_the_creation_frame_keeps_running_through_the_first_frame(string member)
    {
        var rig = TweenRig.Named(member);
        var s = rig.Create();
        s.Tween.In();
        engine.Frames(Whole);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
        // the first frame set the state back to out; only an in-completion that sets it restores it
        bool firstFrameRuns = rig.StartUp == TweenStartUp.FirstFrame;
        // TweenRotation is the one that ends with State false: it starts on the first frame and
        // its completion does not set the state.
        Assert.Equal(!firstFrameRuns || rig.SetsState, s.Tween.State);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void With_time_0_and_no_delay_the_in_value_and_the_completion_come_at_the_next_update(string member)
    {
        var s = Started(member, new() { ["timeIn"] = 0f });
        s.Tween.In();
        // A zero duration does not make the call itself arrive: the value is still 0 here, and the
        // arrival is left to the engine's update.
        Assert.Equal((0f, 0), (s.Value, s.InCompletions));
        engine.Frame(TestEngine.Dt);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
    }

    public static TheoryData<string, bool> TimeModes()
    {
        var data = new TheoryData<string, bool>();
        // Gives 19 rows for ten rigs; TweenOutlineWidth gets only the false one.
        foreach (var rig in TweenRig.All)
        {
            data.Add(rig.Name, false);
            if (rig.HasTimeMode) data.Add(rig.Name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TimeModes))]
    public void With_the_time_scale_at_0_only_members_on_real_time_move(string member, bool ignoreTimeScale)
    {
        var rig = TweenRig.Named(member);
        var fields = new Dictionary<string, object>();
        if (rig.HasTimeMode) fields["ignoreTimeScale"] = ignoreTimeScale;
        var s = Started(member, fields);
        engine.Time.TimeScale = 0f;
        s.Tween.In();
        engine.Frames(Whole);
        Assert.Equal(ignoreTimeScale ? 1f : 0f, s.Value, 4);
        Assert.Equal(ignoreTimeScale ? 1 : 0, s.InCompletions);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void The_in_delay_is_honoured_in_the_members_time(string member)
    {
        // real time with the game stopped where the member has a time mode; game time for the outline
        var rig = TweenRig.Named(member);
        var fields = new Dictionary<string, object> { ["delayIn"] = 0.5f };
        if (rig.HasTimeMode)
        {
            fields["ignoreTimeScale"] = true;
            engine.Time.TimeScale = 0f;
        }
        var s = Started(member, fields);
        s.Tween.In();
        // The delay of 0.5 is 30 frames, so after 29 nothing has moved; 1 + 15 more reach the
        // halfway point at frame 45.
        engine.Frames(29);
        Assert.Equal(0f, s.Value, 4);
        engine.Frames(1 + Half);
        Assert.Equal(0.5f, s.Value, Near);
        engine.Frames(Whole - Half);
        Assert.Equal((1f, 1), (s.Value, s.InCompletions));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void The_out_delay_is_honoured(string member)
    {
        var s = ArrivedIn(member, new() { ["delayOut"] = 0.25f });
        s.Tween.Out();
        // A delay of 0.25 is 15 frames, and the in value holds for its length.
        engine.Frames(14);
        Assert.Equal(1f, s.Value, 4);
        engine.Frames(1 + Half);
        Assert.Equal(0.5f, s.Value, Near);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void A_member_destroyed_during_a_transition_writes_no_more_and_completes_nothing(string member)
    {
        var s = Started(member);
        s.Tween.In();
        engine.Frames(10);
        engine.Destroy(s.Component);
        engine.Frame(TestEngine.Dt);
        // Read after one more frame, so only writes later than that count as a failure; only the
        // component was destroyed, so the target can still be read.
        float last = s.Value;
        engine.Frames(Whole);
        Assert.Equal((last, 0), (s.Value, s.InCompletions));
        Assert.Equal(0, TweenEngine.Of(engine).ActiveCount);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void A_member_without_its_target_still_runs_its_transitions_and_callbacks(string member)
    {
        var rig = TweenRig.Named(member);
        var o = new SceneObject("bare");
        var m = (Component)Activator.CreateInstance(rig.Member)!;
        // No value fields, target component or property name are set, and 0.1 is about 6 frames,
        // so 10 are enough each way.
        foreach (var (k, v) in new Dictionary<string, object> { ["timeIn"] = 0.1f, ["timeOut"] = 0.1f, ["startState"] = false })
            rig.Field(k).SetValue(m, v);
        o.AddComponent(m);
        var s = new TweenSubject(o, m, rig);
        engine.Frame(TestEngine.Dt);
        s.Tween.In();
        engine.Frames(10);
        s.Tween.Out();
        engine.Frames(10);
        // Only the counts are compared: Value would fail on a member whose target component is
        // missing.
        Assert.Equal((1, 1), (s.InCompletions, s.OutCompletions));
    }
}
