/*
 * Checks the pop-up message queue on a headless UI rig: how messages leave the queue, step through
 * the slots, expire and return to the idle pool. Area builds a label prototype and a UIPopTip over
 * it, and the tests then add messages, advance frames through the shared rig and read activeItems,
 * idleItems and infos. Slots gives every slot its own opacity, size and height, so a label's look
 * tells which slot it reached. Timings are in seconds of simulated frames, and a test must step
 * the rig before an added message can appear. xUnit builds a new instance for each test, so each
 * gets its own rig.
 */
using System.Numerics;
using Arcburst.Game.Tweens;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

public sealed class UIPopTipTests
{
    private readonly GameUiRig rig = new();
    private static int MadeLabels => MadeCounter.Made;

    /// <summary>Four slots: entry (invisible), 1, 2 and the last; opacity, size and height differ per slot.</summary>
    private static List<UIPopTip.StepInfo> Slots(float stay = 100f, float stay2 = 100f) => new()
    {
        new() { alpha = 0f, scale = 0.5f, offset = new Vector2(0, 0), stayTime = stay },
        new() { alpha = 1f, scale = 1f, offset = new Vector2(0, 60), stayTime = stay },
        new() { alpha = 0.6f, scale = 0.8f, offset = new Vector2(0, 120), stayTime = stay2 },
        new() { alpha = 0.1f, scale = 0.6f, offset = new Vector2(0, 180), stayTime = stay },
    };

    /// <summary>
    /// Wires the tip by hand: the prototype carries the tweens, rect and canvas group that the
    /// tests read back, and UIPopTipItem gets its text reference directly. Omitting slots gives the
    /// four default ones with a 100 s stay, long enough that no label expires during a test that is
    /// about something else.
    /// </summary>
    private UIPopTip Area(float addTime, List<UIPopTip.StepInfo>? slots = null)
    {
        var label = SceneObject.CreatePrototype("Label");
        label.AddComponent<UIRect>();
        label.AddComponent<CanvasGroup>();
        var text = label.AddComponent<Text>();
        label.AddComponent(new TweenAlpha { startState = false });
        label.AddComponent<TweenScale>();
        label.AddComponent<TweenPosition>();
        label.AddComponent(new UIPopTipItem { text = text });
        // Sits on the prototype so that MadeLabels can tell newly made labels from reused ones.
        label.AddComponent<MadeCounter>();

        var area = GameUiRig.Element("Tips", rig.CanvasObject, Vector2.Zero, new Vector2(600, 400)).SceneObject;
        var tip = new UIPopTip { addTime = addTime, timeStep = 0.2f, stepInfos = slots ?? Slots(), popTipItemTemplate = new ObjectTemplate("Label", label) };
        area.AddComponent(tip);
        // One frame passes before the tip is handed out, so a test that notes FrameCount
        // afterwards counts from a tip that is already running.
        rig.Frames(1);
        return tip;
    }

    private static string Shown(UIPopTipItem item) => item.text!.text;
    private static float Alpha(UIPopTipItem item) => item.GetComponent<CanvasGroup>()!.alpha;
    private static float Size(UIPopTipItem item) => item.Transform.LocalScale.X;
    /// <summary>
    /// Slot positions are compared with the anchored position, so a label in slot 2 of the default
    /// set reads (0, 120).
    /// </summary>
    private static Vector2 Place(UIPopTipItem item) => item.GetComponent<UIRect>()!.anchoredPosition;

    /// <summary>Runs frames until the queue has let <paramref name="count"/> messages out; returns the frame numbers they left at.</summary>
    private List<long> ArrivalFrames(UIPopTip tip, int count, int limit = 600)
    {
        var frames = new List<long>();
        // The starting length is taken before the first frame, so messages must be added before
        // this call to be seen leaving.
        int waiting = tip.infos.Count;
        for (int i = 0; i < limit && frames.Count < count; i++)
        {
            rig.Frames(1);
            // A shrinking queue marks an arrival. One frame number is noted however many messages
            // left in that frame, so two leaving together would give a short list. At the limit
            // the list is returned as it is, and callers check the count or index into it.
            if (tip.infos.Count < waiting) frames.Add(rig.Engine.Time.FrameCount);
            waiting = tip.infos.Count;
        }
        return frames;
    }

    [Fact]
    public void Messages_added_together_leave_the_queue_addTime_apart()
    {
        var tip = Area(1f);
        long added = rig.Engine.Time.FrameCount;
        tip.AddPureText("A");
        tip.AddPureText("B");
        tip.AddPureText("C");
        var frames = ArrivalFrames(tip, 3);
        Assert.Equal(3, frames.Count);
        // one second is 60 frames of 1/60 s (one more where the float sum falls short)
        Assert.InRange(frames[0] - added, 60, 61);
        Assert.InRange(frames[1] - frames[0], 60, 61);
        Assert.InRange(frames[2] - frames[1], 60, 61);
    }

    [Fact]
    public void With_no_interval_messages_show_on_consecutive_frames()
    {
        var tip = Area(0f);
        foreach (var m in new[] { "A", "B", "C" }) tip.AddPureText(m);
        var frames = ArrivalFrames(tip, 3);
        // An interval of zero still releases one message per frame, not all at once.
        Assert.Equal(new long[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
        // A enters slot 1, B pushes it to 2 and C pushes it to 3, the last slot. Reaching the last
        // slot takes a label off the active list in that same frame, leaving B and C in order of
        // arrival.
        Assert.Equal(new[] { "B", "C" }, tip.activeItems.Select(Shown));
    }

    [Fact]
    public void A_message_after_a_quiet_spell_still_waits_addTime()
    {
        var tip = Area(0.5f);
        rig.Seconds(3f);
        long added = rig.Engine.Time.FrameCount;
        tip.AddPureText("late");
        var frames = ArrivalFrames(tip, 1);
        // The wait is counted from the adding, not from the last arrival: 0.5 s is 30 frames even
        // though the tip had been idle for 3 s.
        Assert.InRange(frames[0] - added, 30, 31);
    }

    [Fact]
    public void Three_messages_through_four_slots_leave_the_first_retired_with_the_last_slots_look()
    {
        var tip = Area(0.1f);
        var items = new List<UIPopTipItem>();
        foreach (var m in new[] { "A", "B", "C" })
        {
            tip.AddPureText(m);
            // Half a second covers the 0.1 s wait and the 0.2 s move, so each label has settled
            // before the next message is added.
            rig.Seconds(0.5f);
            // New labels are appended, so the newest is at the end.
            items.Add(tip.activeItems[^1]);
        }
        var (a, b, c) = (items[0], items[1], items[2]);
        Assert.Equal(new[] { b, c }, tip.activeItems);
        Assert.Equal((3, 2, 1), (a.step, b.step, c.step));
        Assert.False(a.isActive);
        Assert.Contains(a, tip.idleItems);
        // The tuples are compared without tolerance, so a finished tween has to land exactly on
        // the slot's values.
        Assert.Equal((0.1f, 0.6f, new Vector2(0, 180)), (Alpha(a), Size(a), Place(a)));
        Assert.Equal((0.6f, 0.8f, new Vector2(0, 120)), (Alpha(b), Size(b), Place(b)));
        Assert.Equal((1f, 1f, new Vector2(0, 60)), (Alpha(c), Size(c), Place(c)));
    }

    [Fact]
    public void A_label_whose_stay_runs_out_fades_and_halves_where_it_stands()
    {
        var tip = Area(0.1f, Slots(stay2: 0.3f));
        tip.AddPureText("A");
        rig.Seconds(0.25f);
        tip.AddPureText("B");
        rig.Seconds(0.15f);           // B arrived 0.1 s in and pushed A into slot 2
        var a = tip.activeItems[0];
        Assert.Equal(2, a.step);
        rig.Seconds(0.2f);
        // B arrived at about 0.35 s and the clock now reads 0.6 s, so A has spent 0.25 of its 0.3
        // s in slot 2.
        Assert.True(a.isActive);
        rig.Seconds(0.35f);           // past its 0.3 s in slot 2, then the 0.2 s fade
        Assert.False(a.isActive);
        Assert.Contains(a, tip.idleItems);
        // An expired label keeps its step, unlike one pushed out by newer messages, which ends at
        // step 3.
        Assert.Equal(2, a.step);
        Assert.Equal(0f, Alpha(a), 3);
        // Half of slot 2's scale of 0.8.
        Assert.Equal(0.4f, Size(a), 3);
        Assert.Equal(new Vector2(0, 120), Place(a));
    }

    [Fact]
    public void Each_arrival_restarts_the_stay_clock_of_the_labels_on_screen()
    {
        var tip = Area(0.1f, Slots(stay: 0.5f, stay2: 0.5f));
        tip.AddPureText("A");
        rig.Seconds(0.45f);
        var a = tip.activeItems[0];
        tip.AddPureText("B");         // arrives 0.1 s later, when A has stayed 0.45 of its 0.5 s
        rig.Seconds(0.4f);
        // At 0.85 s. Without a restart A would have run out at 0.6 s, 0.5 s after its own arrival
        // at 0.1 s.
        Assert.True(a.isActive);
        rig.Seconds(0.3f);
        // At 1.15 s, past the restarted stay that ended at 1.05 s but before a 0.2 s fade could
        // end at 1.25 s, so isActive drops when the fade begins.
        Assert.False(a.isActive);
    }

    [Fact]
    public void Texts_and_level_messages_show_their_content_and_a_reused_label_shows_the_new_one()
    {
        var tip = Area(0f, new List<UIPopTip.StepInfo> { new() { stayTime = 0.05f }, new() { stayTime = 0.05f }, new() { stayTime = 0.05f } });
        tip.Add(PopTipType.Level, new { level = 7 });
        rig.Frames(1);
        var label = tip.activeItems[0];
        Assert.Equal("LEVEL 7 STARTS", Shown(label));
        // Covers the 0.05 s stay and the 0.2 s fade, after which the label is back in the pool for
        // the next message.
        rig.Seconds(0.3f);
        Assert.Contains(label, tip.idleItems);

        tip.AddPureText("Gare au baril !");
        rig.Frames(1);
        Assert.Same(label, tip.activeItems[0]);
        Assert.Equal("Gare au baril !", Shown(label));
        Assert.Equal(1, MadeLabels);
    }

    [Fact]
    public void A_text_message_without_text_shows_nothing_and_None_leaves_the_label_alone()
    {
        var tip = Area(0f);
        tip.AddPureText("first");
        rig.Frames(1);
        var label = tip.activeItems[0];
        label.Type = PopTipType.None;
        // The value is replaced while the type is None, so the old text stays. Switching back to
        // PureText then renders this stored value, which has no text member, as an empty string.
        label.Value = new { other = 1 };
        Assert.Equal("first", Shown(label));
        label.Type = PopTipType.PureText;
        Assert.Equal("", Shown(label));
    }

    [Fact]
    public void Clear_takes_the_labels_off_at_once_and_later_messages_reuse_idle_labels_first()
    {
        var tip = Area(0f, Slots());
        foreach (var m in new[] { "A", "B", "C" }) tip.AddPureText(m);
        // Three frames bring in A, B and C and retire A, which gives one idle label and two on
        // screen.
        rig.Frames(3);
        // No frame runs between this and Clear, so the message is still queued when the queue is
        // emptied.
        tip.AddPureText("waiting");
        var onScreen = tip.activeItems.ToList();
        var idle = tip.idleItems.Single();
        tip.Clear();
        Assert.Empty(tip.activeItems);
        Assert.Empty(tip.infos);
        Assert.All(onScreen, l => Assert.False(l.SceneObject.ActiveInHierarchy));
        rig.Frames(1);
        // Clear hides the labels immediately, but their removal is only checked after a frame has
        // passed.
        Assert.All(onScreen, l => Assert.False(l.IsAlive));

        int before = MadeLabels;
        tip.AddPureText("D");
        rig.Frames(1);
        Assert.Same(idle, tip.activeItems.Single());
        Assert.Equal("D", Shown(idle));
        tip.AddPureText("E");
        rig.Frames(1);
        // D took the one idle label, and the cleared ones did not return to the pool, so E needs a
        // new one.
        Assert.Equal(before + 1, MadeLabels);
    }

    [Fact]
    public void A_steady_flow_of_messages_makes_no_new_labels()
    {
        var tip = Area(0f, Slots(stay: 0.1f, stay2: 0.1f));
        for (int i = 0; i < 40; i++)
        {
            tip.AddPureText("m" + i);
            rig.Frames(10);
        }
        // A 0.1 s stay and a 0.2 s fade last 18 frames, while messages come every 10, so only a
        // few labels overlap and the rest of the 40 messages must reuse them.
        Assert.InRange(MadeLabels, 1, 3);
    }
}
