/*
 * Drives a small canvas with scripted pointer positions, taps and key presses, then compares the
 * entries its elements wrote to `ui.Log`. An entry reads like "Left.enter"; down and click also
 * end in a count. Elements made with `Panel` log by themselves, while the bare rects from `Rect`
 * need an `Image` to be hit and a `UiRecorder` pointed at `ui.Log` before the input starts. Some
 * tests skip the events and ask `HitTest` directly which image lies under a point.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Platform.Tests.UI;

/// <summary>Which element gets a press, and what it and the others hear, at 1080 x 1920 (one pixel per canvas unit).</summary>
public sealed class UIEventTests
{
    private const float X = 540, Y = 960; // the middle of the screen

    public enum Cover { Plain, NotARaycastTarget, GroupNotBlocking, NestedGroupNotBlocking, Disabled, Inactive, Transparent }

    [Theory]
    [InlineData(Cover.Plain, "Top")]
    [InlineData(Cover.Transparent, "Top")]              // invisible still catches: the aiming surface is one
    [InlineData(Cover.NotARaycastTarget, "Below")]
    [InlineData(Cover.GroupNotBlocking, "Below")]
    [InlineData(Cover.NestedGroupNotBlocking, "Below")]
    [InlineData(Cover.Disabled, "Below")]
    [InlineData(Cover.Inactive, "Below")]
    public void The_topmost_element_that_takes_presses_gets_the_press(Cover cover, string expected)
    {
        var ui = new UiScene();
        ui.Panel("Below");
        // Holder and Inner have no image, so they cannot take the hit themselves; they carry the
        // groups and the inactive state that Top must inherit.
        var holder = ui.Rect("Holder", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        var inner = ui.Rect("Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, holder).SceneObject;
        // Inset by 100 on each side, so the tap in the middle still lands on it, and in front of
        // "Below".
        var top = ui.Panel("Top", 100, inner);
        switch (cover)
        {
            case Cover.NotARaycastTarget: top.raycastTarget = false; break;
            case Cover.GroupNotBlocking: holder.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case Cover.NestedGroupNotBlocking:
                holder.AddComponent<CanvasGroup>().blocksRaycasts = false;
                inner.AddComponent<CanvasGroup>(); // blocking itself, but inside a group that lets presses through
                break;
            case Cover.Disabled: top.Enabled = false; break;
            case Cover.Inactive: holder.SetActive(false); break;
            case Cover.Transparent: top.color = Color.Clear; break;
        }

        ui.Tap(X, Y);

        // Exit entries are left out. The rest must match in number and order, so a stray press on
        // the other panel fails the test too.
        Assert.Equal(new[] { $"{expected}.enter", $"{expected}.down1", $"{expected}.up", $"{expected}.click1" },
            ui.Log.Where(l => !l.EndsWith(".exit", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Holder's group alone would let the press through to "Below", as the case GroupNotBlocking
    /// shows. Top's own group cuts that inheritance off, and its `blocksRaycasts` keeps its
    /// default, which blocks.
    /// </summary>
    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again()
    {
        var ui = new UiScene();
        ui.Panel("Below");
        var holder = ui.Rect("Holder", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).SceneObject;
        holder.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var top = ui.Panel("Top", 0, holder);
        top.SceneObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;

        Assert.Same(top, ui.Engine.Pointers.HitTest(new Vector2(X, Y)));
    }

    /// <summary>
    /// The middle of the screen lies on all three elements and the label, being deepest, wins the
    /// hit. The point (100, 100) lies outside Button, which starts 200 in from each edge, so First
    /// is found there.
    /// </summary>
    [Fact]
    public void Later_siblings_and_children_are_on_top_and_the_press_goes_to_the_handler_above_the_element()
    {
        var ui = new UiScene();
        ui.Panel("First");
        var button = ui.Panel("Button", 200);
        // a label inside the button: its own image takes the hit, its parent's recorder the event
        var label = ui.Rect("Label", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, button.SceneObject);
        var labelImage = label.SceneObject.AddComponent<Image>();

        Assert.Same(labelImage, ui.Engine.Pointers.HitTest(new Vector2(X, Y)));
        Assert.Equal("First", ui.Engine.Pointers.HitTest(new Vector2(100, 100))?.Name);
        ui.Tap(X, Y);
        Assert.Contains("Button.click1", ui.Log);
        Assert.DoesNotContain(ui.Log, l => l.StartsWith("First.down", StringComparison.Ordinal));
    }

    /// <summary>
    /// The halves meet at x = 540. Moving from 200 to 900 while pressed changes the hovered
    /// element, hence Left.exit and Right.enter, but the press stays with Left: both moves give
    /// Left.drag and the release gives Left.up. A click needs the release over the pressed element.
    /// </summary>
    [Fact]
    public void A_press_released_over_another_element_ends_on_the_pressed_one_without_a_click()
    {
        var ui = new UiScene();
        var left = ui.Rect("Left", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        left.SceneObject.AddComponent<Image>();
        left.SceneObject.AddComponent<UiRecorder>().log = ui.Log;
        var right = ui.Rect("Right", new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        right.SceneObject.AddComponent<Image>();
        right.SceneObject.AddComponent<UiRecorder>().log = ui.Log;

        ui.Pointer(200, 500, true);
        ui.Pointer(900, 500, true);
        ui.Pointer(900, 520, true);
        ui.Pointer(900, 520, false);

        Assert.Equal(new[] { "Left.enter", "Left.down1", "Left.exit", "Right.enter", "Left.drag", "Left.drag", "Left.up" }, ui.Log);
    }

    /// <summary>
    /// The group is added between press and release. Up still arrives, so an element that began
    /// something on down can end it, but the click is withheld.
    /// </summary>
    [Fact]
    public void The_release_reaches_the_pressed_element_even_when_it_became_non_interactable_meanwhile()
    {
        var ui = new UiScene();
        var surface = ui.Panel("Surface");
        ui.Pointer(X, Y, true);
        surface.SceneObject.AddComponent<CanvasGroup>().interactable = false;
        ui.Pointer(X, Y, false);

        Assert.Equal(new[] { "Surface.enter", "Surface.down1", "Surface.up" }, ui.Log);
    }

    /// <summary>
    /// Unlike `blocksRaycasts`, switching `interactable` off leaves the element in the hit test: it
    /// still wins the press from "Below", yet gets no event itself, not even enter.
    /// </summary>
    [Fact]
    public void A_non_interactable_group_keeps_presses_from_what_lies_below_but_sends_its_elements_nothing()
    {
        var ui = new UiScene();
        ui.Panel("Below");
        var top = ui.Panel("Top");
        top.SceneObject.AddComponent<CanvasGroup>().interactable = false;

        ui.Tap(X, Y);

        Assert.Empty(ui.Log);
    }

    /// <summary>
    /// Each gap stands for one more tap after the first, so three gaps give four counts. In the
    /// fifth row the taps count 1, 2, the 0.35 s pause drops the next one back to 1, and the last
    /// quick tap makes 2.
    /// </summary>
    public static TheoryData<float[], float, string> Taps => new()
    {
        // gaps in seconds between the taps, the distance of later taps from the first (pixels), click counts
        { new[] { 0f }, 0, "1,2" },
        { new[] { 0f, 0f }, 0, "1,2,3" },
        { new[] { 0f, 0f, 0f }, 20, "1,2,3,4" },
        { new[] { 0.35f }, 0, "1,1" },              // too slow for a double
        { new[] { 0f, 0.35f, 0f }, 0, "1,2,1,2" },  // a pause starts counting again
        { new[] { 0f }, 150, "1,1" },               // too far apart for a double (the limit is 54 px here)
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Quick_taps_at_nearly_the_same_place_count_up(float[] gaps, float distance, string counts)
    {
        var ui = new UiScene();
        ui.Panel("Button");
        ui.Tap(X, Y);
        foreach (float gap in gaps)
        {
            ui.Idle(gap);
            // Later taps share one spot, so the distance only separates the first tap from the
            // rest.
            ui.Tap(X + distance, Y);
        }

        var clicks = ui.Log.Where(l => l.StartsWith("Button.click", StringComparison.Ordinal)).Select(l => l["Button.click".Length..]);
        // The count is already fixed at the press: each down must carry the number that its click
        // reports.
        var downs = ui.Log.Where(l => l.StartsWith("Button.down", StringComparison.Ordinal)).Select(l => l["Button.down".Length..]);
        Assert.Equal(counts, string.Join(",", clicks));
        Assert.Equal(counts, string.Join(",", downs));
    }

    /// <summary>
    /// Two taps 20 px apart without a pause would count 1, 2 on a single element, as `Taps` shows,
    /// so only the change of element can explain the second 1.
    /// </summary>
    [Fact]
    public void A_tap_on_another_element_starts_the_count_again()
    {
        var ui = new UiScene();
        var left = ui.Rect("Left", Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        left.SceneObject.AddComponent<Image>();
        left.SceneObject.AddComponent<UiRecorder>().log = ui.Log;
        var right = ui.Rect("Right", new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        right.SceneObject.AddComponent<Image>();
        right.SceneObject.AddComponent<UiRecorder>().log = ui.Log;

        // 20 px apart, across the border between them
        ui.Tap(530, 500);
        ui.Tap(550, 500);

        Assert.Equal(new[] { "Left.click1", "Right.click1" }, ui.Log.Where(l => l.Contains(".click")));
    }

    /// <summary>
    /// Hovering covers the hit element and its parents. Going from the rim at x = 350 onto Inner,
    /// which starts at 400 (300 + 100), logs Inner.enter but no Panel.exit; the panel is left only
    /// when the pointer is outside both.
    /// </summary>
    [Fact]
    public void Entering_and_leaving_follow_the_pointer_through_parents_and_children()
    {
        var ui = new UiScene();
        var panel = ui.Panel("Panel", 300);
        var inner = ui.Panel("Inner", 100, panel.SceneObject);

        ui.Pointer(100, 100, false);  // outside both
        ui.Pointer(350, 700, false);  // on the panel's rim
        ui.Pointer(X, Y, false);      // on the inner element, which is inside the panel
        ui.Pointer(350, 700, false);
        ui.Pointer(100, 100, false);

        Assert.Equal(new[] { "Panel.enter", "Inner.enter", "Inner.exit", "Panel.exit" }, ui.Log);
    }

    [Fact]
    public void Arrow_keys_send_moves_to_the_element_selected_by_the_last_press()
    {
        var ui = new UiScene();
        ui.Panel("Button");
        var keys = new (Key key, string dir)[] { (Key.Left, "Left"), (Key.Up, "Up"), (Key.Right, "Right"), (Key.Down, "Down") };

        foreach (var (key, _) in keys) Press(ui, key); // nothing selected yet
        ui.Tap(X, Y);
        Assert.Same(ui.Engine.Find("Button"), ui.Engine.Pointers.Selected);
        foreach (var (key, _) in keys) Press(ui, key);

        // Compares the moves of the whole test, which also proves that the first round, sent with
        // nothing selected, logged none.
        Assert.Equal(keys.Select(k => "Button.move" + k.dir), ui.Log.Where(l => l.Contains(".move")));

        ui.Engine.Pointers.SetSelected(null);
        Press(ui, Key.Left);
        Assert.Equal(4, ui.Log.Count(l => l.Contains(".move")));
    }

    /// <summary>
    /// Runs one frame with the key held and one with it released, so the engine sees the release
    /// before the next call and each call is a separate press.
    /// </summary>
    private static void Press(UiScene ui, Key key)
    {
        ui.Engine.Input.SetKey(key, true);
        ui.Engine.Frame(UiScene.Dt);
        ui.Engine.Input.SetKey(key, false);
        ui.Engine.Frame(UiScene.Dt);
    }

    /// <summary>
    /// The capture opens before the taps so that it sees their lines, and the "pointer " filter
    /// drops other debug output. The second tap follows at once on the same spot, hence count 2.
    /// </summary>
    [Fact]
    public void Down_up_and_click_are_logged_at_debug_level_with_the_count()
    {
        using var log = new LogCapture(LogLevel.Debug);
        var ui = new UiScene();
        ui.Panel("Button");
        ui.Tap(X, Y);
        ui.Tap(X, Y);

        Assert.Equal(
            new[]
            {
                "pointer down on 'Canvas/Button' (click 1)", "pointer up on 'Canvas/Button'", "pointer click on 'Canvas/Button' (count 1)",
                "pointer down on 'Canvas/Button' (click 2)", "pointer up on 'Canvas/Button'", "pointer click on 'Canvas/Button' (count 2)",
            },
            log.At(LogLevel.Debug).Where(l => l.StartsWith("pointer ", StringComparison.Ordinal)));
    }
}
