/*
 * Pins down the timing of UIPage: when In, Out and writes to State take effect, and which call
 * cancels a step that is still waiting. Page builds the object with a PageProbe that adds "in" or
 * "out" to calls as onIn or onOut fires, and runs one frame so that the page has started. The
 * tests then call the page and step the rig, as waits pass only while frames run; the playing
 * counts of the two sounds show which steps were carried out.
 */
using Arcburst.Game.UI;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.UI;

public sealed class UIPageTests
{
    private readonly GameUiRig rig = new();
    private readonly List<string> calls = new();

    private static CallbackBinding Bind(SceneObject target, string what) => new()
    {
        target = target, componentType = typeof(PageProbe), method = nameof(PageProbe.Mark),
        argKind = CallbackArgKind.String, stringArg = what,
    };

    /// <summary>A page whose lists mark "in" and "out", with sounds on both steps.</summary>
    private UIPage Page(Action<UIPage>? tune = null, bool active = true)
    {
        var o = new SceneObject("Page");
        o.AddComponent<PageProbe>().log = calls;
        var page = new UIPage { audioIn = GameUiRig.Sound("in"), audioOut = GameUiRig.Sound("out") };
        page.onIn.bindings.Add(Bind(o, "in"));
        page.onOut.bindings.Add(Bind(o, "out"));
        // Runs before the component is attached, so delays and flags are set when the page has its
        // first frame.
        tune?.Invoke(page);
        o.AddComponent(page);
        // Switched off before the frame below, so that page has not run a frame when the test
        // calls In.
        if (!active) o.SetActive(false);
        rig.Frames(1);
        return page;
    }

    [Fact]
    public void In_with_no_delay_still_waits_for_the_next_frame()
    {
        var page = Page();
        page.In();
        // In only starts the wait, so State, the list and the sound are all unchanged until a
        // frame has run.
        Assert.False(page.State);
        Assert.Empty(calls);
        Assert.Equal(0, GameUiRig.Playing(page.audioIn!));
        rig.Frames(1);
        Assert.True(page.State);
        Assert.Equal(new[] { "in" }, calls);
        Assert.Equal(1, GameUiRig.Playing(page.audioIn!));
    }

    [Fact]
    public void Out_then_In_within_the_hide_delay_never_hides()
    {
        var page = Page(p => p.delayOut = 0.5f);
        page.In();
        rig.Frames(2);
        calls.Clear();
        page.Out();
        // The hide is due 0.5 seconds after Out, and In arrives after 0.25. The full second that
        // follows would bring out a hide step that had not been cancelled.
        rig.Seconds(0.25f);
        page.In();
        rig.Seconds(1f);
        Assert.True(page.State);
        Assert.Equal(new[] { "in" }, calls);
        Assert.Equal(0, GameUiRig.Playing(page.audioOut!));
    }

    [Fact]
    public void In_after_the_hide_step_cancels_the_pending_switch_off()
    {
        var page = Page(p => { p.disactiveWhenOut = true; p.delayDisactive = 1f; });
        page.Out();
        rig.Frames(1);
        Assert.Equal(new[] { "out" }, calls);
        // The hide step has run and the switch-off is due a second later. In comes halfway through
        // that wait, and the two seconds after it go well past the moment it was due.
        rig.Seconds(0.5f);
        page.In();
        rig.Seconds(2f);
        Assert.True(page.SceneObject.ActiveSelf);
        Assert.True(page.State);
    }

    [Fact]
    public void A_hidden_page_with_disactiveWhenOut_stays_on_for_both_delays_then_goes_off()
    {
        var page = Page(p => { p.disactiveWhenOut = true; p.delayOut = 0.3f; p.delayDisactive = 0.5f; });
        page.Out();
        // The delays add up to 0.3 + 0.5 = 0.8 seconds, so the object is still on at 0.75 and off
        // at about 0.85.
        rig.Seconds(0.75f);
        Assert.True(page.SceneObject.ActiveSelf);
        rig.Seconds(0.1f);
        Assert.False(page.SceneObject.ActiveSelf);
        Assert.False(page.State);
    }

    [Fact]
    public void Writing_State_false_on_a_hidden_page_runs_the_whole_hide_step_again()
    {
        var page = Page();
        page.State = false;
        Assert.False(page.State);
        rig.Frames(1);
        // State is already false here, yet the write is not skipped: the list and the sound each
        // come a second time.
        page.State = false;
        rig.Frames(1);
        Assert.Equal(new[] { "out", "out" }, calls);
        Assert.Equal(2, GameUiRig.Playing(page.audioOut!));
    }

    [Fact]
    public void Writing_State_sets_it_before_the_step_runs()
    {
        var page = Page(p => p.delayIn = 1f);
        page.State = true;
        // Unlike In, which leaves State alone until its step runs, the write shows at once,
        // although onIn is still a second away.
        Assert.True(page.State);
        Assert.Empty(calls);
    }

    [Fact]
    public void The_hide_step_starts_the_switch_off_before_onOut_so_onOut_can_cancel_it()
    {
        UIPage? page = null;
        page = Page(p => p.disactiveWhenOut = true);
        // In is called from inside onOut. It can cancel the switch-off only because that wait has
        // already begun; started afterwards, it would still turn the page off. The test on the
        // last mark keeps the "in" call from asking for In again.
        page.SceneObject.GetComponent<PageProbe>()!.onCall = () => { if (calls[^1] == "out") page.In(); };
        page.Out();
        rig.Seconds(2f);
        Assert.True(page.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "out", "in" }, calls);
    }

    [Fact]
    public void TriggerInOnStart_fires_onIn_once_without_showing_the_page()
    {
        var page = Page(p => p.triggerInOnStart = true);
        // Extra frames give a second onIn the chance to show up. State and the sound stay
        // untouched, so this is the list alone and not the show step.
        rig.Frames(3);
        Assert.Equal(new[] { "in" }, calls);
        Assert.False(page.State);
        Assert.Equal(0, GameUiRig.Playing(page.audioIn!));
    }

    [Fact]
    public void ActiveWhenIn_switches_an_off_page_on_at_once()
    {
        var page = Page(p => p.activeWhenIn = true, active: false);
        page.In();
        // The object goes on within the call, while State follows a frame later as usual.
        Assert.True(page.SceneObject.ActiveSelf);
        rig.Frames(1);
        Assert.True(page.State);
    }

    [Fact]
    public void Waits_count_game_time_so_a_stopped_game_holds_the_step()
    {
        var page = Page(p => p.delayIn = 0.2f);
        rig.Engine.Time.TimeScale = 0;
        page.In();
        // A second of frames adds no game time at scale 0, so the 0.2-second wait is still whole
        // when the scale returns to 1; 0.25 seconds then complete it.
        rig.Seconds(1f);
        Assert.False(page.State);
        rig.Engine.Time.TimeScale = 1;
        rig.Seconds(0.25f);
        Assert.True(page.State);
    }
}
