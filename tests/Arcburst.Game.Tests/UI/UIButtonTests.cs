/*
 * Sends pointer and key input to UIButton and UIButtonSwitch and checks which callback lists fire,
 * and in what order. The Button helper puts a button on the rig's canvas and binds its lists to a
 * PageProbe, which adds each list's name to calls; a test then acts through the rig and compares
 * calls. Button runs a frame before it returns, so settings the button needs from its start must
 * go in through tune.
 */
using System.Numerics;
using Arcburst.Game.Services;
using Arcburst.Game.UI;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.UI;

public sealed class UIButtonTests
{
    private readonly GameUiRig rig = new(1080, 1920);
    private readonly List<string> calls = new();
    /// <summary>
    /// Half of the rig's 1080 by 1920 screen, which is inside the 400-unit button; the point (10,
    /// 10) used below is outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A 400-unit square button at the screen's centre whose lists each mark their name.</summary>
    private T Button<T>(Action<T>? tune = null) where T : UIButton, new()
    {
        var rect = GameUiRig.Element("Button", rig.CanvasObject, Vector2.Zero, new Vector2(400, 400));
        var o = rect.SceneObject;
        o.AddComponent<Image>();
        // One list takes the marks of all the callback lists, so the order between different lists
        // can be compared.
        o.AddComponent<PageProbe>().log = calls;
        var button = new T();
        foreach (var (list, name) in new[]
                 {
                     (button.PointerEnter, "enter"), (button.PointerExit, "exit"), (button.PointerDown, "down"), (button.PointerUp, "up"),
                     (button.PointerClick, "click"), (button.PointerClickDouble, "double"), (button.PointerMove, "move"),
                 })
            list.bindings.Add(Mark(o, name));
        // Only a switch has these two lists, so a plain button leaves no "on" or "off" marks.
        if (button is UIButtonSwitch s)
        {
            s.On.bindings.Add(Mark(o, "on"));
            s.Off.bindings.Add(Mark(o, "off"));
        }
        // Runs before the component is attached, so altKey, StartValue and the like are in place
        // when the button has its first frame.
        tune?.Invoke(button);
        o.AddComponent(button);
        rig.Frames(1);
        return button;
    }

    /// <summary>
    /// Names the component type and method instead of holding a delegate; the probe's Mark gets the
    /// text in stringArg.
    /// </summary>
    private static CallbackBinding Mark(SceneObject o, string what) => new()
    {
        target = o, componentType = typeof(PageProbe), method = nameof(PageProbe.Mark), argKind = CallbackArgKind.String, stringArg = what,
    };

    private int Count(string what) => calls.Count(c => c == what);

    /// <summary>
    /// The columns are taps, expected clicks and expected doubles. A third quick tap adds a click
    /// but does not pair with the second, so three taps give 3 and 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 1)]
    public void Quick_taps_fire_a_click_each_and_the_double_list_on_the_second_only(int taps, int clicks, int doubles)
    {
        Button<UIButton>();
        for (int i = 0; i < taps; i++) rig.Tap(Centre);
        Assert.Equal(taps, Count("down"));
        Assert.Equal(taps, Count("up"));
        Assert.Equal(clicks, Count("click"));
        Assert.Equal(doubles, Count("double"));
    }

    [Fact]
    public void Taps_far_apart_in_time_are_single_clicks()
    {
        Button<UIButton>();
        rig.Tap(Centre);
        // Half a second is longer than the double-click window, so the second tap starts afresh.
        rig.Seconds(0.5f);
        rig.Tap(Centre);
        Assert.Equal(2, Count("click"));
        Assert.Equal(0, Count("double"));
    }

    [Fact]
    public void The_pointer_entering_and_leaving_fires_the_enter_and_exit_lists()
    {
        Button<UIButton>();
        // A frame with the pointer outside comes first, so that the move to Centre counts as
        // entering. The pointer is not pressed in any of the three steps, which keeps "down" and
        // "click" out of the list.
        rig.Engine.Input.SetPointer(new Vector2(10, 10), false);
        rig.Frames(1);
        rig.Engine.Input.SetPointer(Centre, false);
        rig.Frames(1);
        rig.Engine.Input.SetPointer(new Vector2(10, 10), false);
        rig.Frames(1);
        Assert.Equal(new[] { "enter", "exit" }, calls);
    }

    [Fact]
    public void A_navigation_move_on_the_selected_button_fires_the_move_list()
    {
        Button<UIButton>();
        rig.Tap(Centre); // selects it
        // Drops the marks of the selecting tap, so that only what the arrow key causes is
        // compared.
        calls.Clear();
        rig.Key(Key.Left, true);
        rig.Key(Key.Left, false);
        Assert.Equal(new[] { "move" }, calls);
    }

    [Fact]
    public void The_alt_key_presses_and_releases_but_never_clicks()
    {
        Button<UIButton>(b => b.altKey = Key.Return);
        rig.Key(Key.Return, true);
        // Comparing the whole list, here and after the release, also shows that no "click" slipped
        // in between.
        Assert.Equal(new[] { "down" }, calls);
        rig.Key(Key.Return, false);
        Assert.Equal(new[] { "down", "up" }, calls);
        // A key other than altKey must leave the list at its two entries.
        rig.Key(Key.Space, true);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Down_and_up_of_the_alt_key_in_one_frame_run_down_first()
    {
        Button<UIButton>(b => b.altKey = Key.R);
        // Both changes are set before a frame runs, so the button meets them together. A release
        // handled before its press would leave the pair the wrong way round.
        rig.Engine.Input.SetKey(Key.R, true);
        rig.Engine.Input.SetKey(Key.R, false);
        rig.Frames(1);
        Assert.Equal(new[] { "down", "up" }, calls);
    }

    [Fact]
    public void A_switched_off_button_ignores_its_alt_key()
    {
        var b = Button<UIButton>(x => x.altKey = Key.Escape);
        // Switches off the whole object and not just the component, before the key goes down.
        b.SceneObject.SetActive(false);
        rig.Key(Key.Escape, true);
        rig.Key(Key.Escape, false);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_press_asks_for_its_haptic_pulse_and_plays_its_click()
    {
        using var log = new LogCapture(LogLevel.Debug);
        var click = GameUiRig.Sound("click");
        Button<UIButton>(b => { b.hapticType = HapticType.MediumImpact; b.audioClick = click; });
        rig.Tap(Centre);
        // The pulse is seen through its debug line. Single also fails on a second line, so the
        // release must not ask for another pulse.
        Assert.Single(log.At(LogLevel.Debug), l => l.StartsWith("haptic MediumImpact", StringComparison.Ordinal));
        Assert.Equal(1, GameUiRig.Playing(click));
    }

    [Fact]
    public void A_button_without_haptics_or_sound_still_fires_its_down_list()
    {
        using var log = new LogCapture(LogLevel.Debug);
        Button<UIButton>();
        rig.Tap(Centre);
        Assert.Equal(1, Count("down"));
        Assert.DoesNotContain(log.At(LogLevel.Debug), l => l.StartsWith("haptic", StringComparison.Ordinal));
    }

    [Fact]
    public void The_switch_flips_once_per_key_press_and_not_on_release()
    {
        var s = Button<UIButtonSwitch>(b => b.altKey = Key.Space);
        rig.Key(Key.Space, true);
        Assert.True(s.State);
        rig.Key(Key.Space, false);
        Assert.True(s.State);
        rig.Key(Key.Space, true);
        rig.Key(Key.Space, false);
        Assert.False(s.State);
        // The flip comes after the down list and before the release: the first press gives "down",
        // "on" and then "up", the second "down", "off" and then "up".
        Assert.Equal(new[] { "down", "on", "up", "down", "off", "up" }, calls);
    }

    [Fact]
    public void A_switch_whose_On_turns_it_off_fires_Off_in_the_same_write()
    {
        var s = Button<UIButtonSwitch>();
        s.On.AddListener(() => s.State = false);
        calls.Clear();
        // the listener's own write fires Off once, and the outer write then sees the state off
        s.State = true;
        Assert.False(s.State);
        // The outer write marks "on", then the listener's write marks "off"; back in the outer
        // write the state is false, so "off" is marked once more.
        Assert.Equal(new[] { "on", "off", "off" }, calls);
    }

    [Fact]
    public void Writing_on_to_a_switch_that_is_on_fires_On_again()
    {
        var s = Button<UIButtonSwitch>();
        s.State = true;
        // The setter does not compare with the old value, so code that writes State on every
        // update would fire the list each time.
        s.State = true;
        Assert.Equal(new[] { "on", "on" }, calls);
    }

    [Fact]
    public void The_start_value_is_taken_on_the_first_frame_and_on_every_enable()
    {
        bool supplied = true;
        // The lambda captures the variable, not its value, so the later change to false is what
        // the switch reads when it is enabled again.
        var s = Button<UIButtonSwitch>(b => b.StartValue = () => supplied);
        Assert.True(s.State);
        supplied = false;
        s.Enabled = false;
        s.Enabled = true;
        Assert.False(s.State);
    }
}
