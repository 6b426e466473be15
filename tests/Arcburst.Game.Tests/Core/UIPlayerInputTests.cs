/*
 * Drives a UIPlayerInput surface through an engine and checks which pointer events it posts and
 * what movement they carry. Surface has to run before anything else uses the engine or the input:
 * it builds both and registers listeners that append to events and moves in the order of posting.
 * Frame then places the pointer and steps the engine once, while some tests call the pointer
 * handlers directly to get a press between two frames. A movement is the pixel distance divided by
 * screen width plus height, so on 1080 by 1920 a step of 30 pixels counts as 0.01.
 */
using System.Numerics;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Core;

public sealed class UIPlayerInputTests : IDisposable
{
    private const float Dt = 1 / 60f;

    private Engine engine = null!;
    private UIPlayerInput input = null!;
    private readonly List<string> events = new();
    private readonly List<Vector2> moves = new();
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    /// <summary>The surface as a level has it: an invisible image on a canvas, covering up to <paramref name="top"/> of the screen.</summary>
    private void Surface(int width = 1080, int height = 1920, float top = 1)
    {
        engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = width, ScreenHeight = height });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Surface");
        o.SetParent(canvas, false);
        var rect = o.AddComponent<UIRect>();
        rect.anchorMin = Vector2.Zero;
        // With a zero sizeDelta the rect is exactly the span between its anchors: full width, and
        // from the bottom up to top. For 0.5 on a height of 1920 the surface ends at y 960.
        rect.anchorMax = new Vector2(1, top);
        rect.sizeDelta = Vector2.Zero;
        o.AddComponent<Image>().color = Color.Clear;
        input = o.AddComponent<UIPlayerInput>();
        EventManager.StartListening(Events.INPUT_POINTER_DOWN, () => events.Add("down"));
        EventManager.StartListening(Events.INPUT_POINTER_UP, () => events.Add("up"));
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, () =>
        {
            events.Add("move");
            moves.Add(EventManager.GetData(Events.INPUT_POINTER_MOVE).AsVector2());
        });
        // One frame passes without a press, so a test's first held Frame is a fresh press.
        engine.Frame(Dt);
    }

    private void Frame(float x, float y, bool held)
    {
        // The pointer is set before the step, so the frame that follows already sees it.
        engine.Input.SetPointer(new Vector2(x, y), held);
        engine.Frame(Dt);
    }

    private string Posted() => string.Join(",", events);

    private static Vector2 Sum(IEnumerable<Vector2> vectors)
    {
        var sum = Vector2.Zero;
        foreach (var v in vectors) sum += v;
        return sum;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-6f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_press_posts_down_and_every_held_frame_posts_a_move_also_when_still()
    {
        Surface();
        Frame(500, 800, true);
        Frame(500, 800, true);
        Frame(500, 800, true);

        // Three held frames give one down and three moves, because the frame of the press posts a
        // move of its own.
        Assert.Equal("down,move,move,move", Posted());
        Assert.All(moves, m => Assert.Equal(Vector2.Zero, m));
        Assert.True(input.isPointerDown);
        Assert.Equal(new Vector3(500, 800, 0), input.prevMousePos);
    }

    [Fact]
    public void Each_report_is_the_frames_pixel_movement_over_width_plus_height()
    {
        Surface(1080, 1920);
        Frame(100, 100, true);
        Frame(130, 91, true);

        Assert.Equal(new Vector2(30, -9), input.mouseMoveDir);
        Assert.Equal(new Vector3(130, 91, 0), input.prevMousePos);
        // (30, -9) / (1080 + 1920) = (0.01, -0.003).
        Near(new Vector2(0.01f, -0.003f), moves[^1]);
        Assert.Equal(moves[^1], EventManager.GetVector2(Events.INPUT_POINTER_MOVE));
    }

    [Fact]
    public void A_300_pixel_drag_on_1080_by_1920_sums_to_a_tenth()
    {
        Surface(1080, 1920);
        Frame(200, 500, true);
        // Ten steps of 30 pixels make 300, and 300 / 3000 = 0.1.
        for (int i = 1; i <= 10; i++) Frame(200 + 30 * i, 500, true);

        Near(new Vector2(0.1f, 0), Sum(moves));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_same_fractional_drag_sums_to_the_same_movement_at_any_resolution(int width, int height)
    {
        Surface(width, height);
        var from = new Vector2(0.2f * width, 0.3f * height);
        var to = new Vector2(0.7f * width, 0.6f * height);
        Frame(from.X, from.Y, true);
        for (int i = 1; i <= 7; i++)
        {
            // Sevenths are not exact in binary, so the seven rounded steps are summed under a
            // wider tolerance. On 1080 by 1920 the drag is (540, 576) pixels, or (0.18, 0.192).
            var p = Vector2.Lerp(from, to, i / 7f);
            Frame(p.X, p.Y, true);
        }

        // (0.5 w, 0.3 h) / (w + h) with w : h = 9 : 16
        Near(new Vector2(0.5f * 9 / 25, 0.3f * 16 / 25), Sum(moves), 1e-5f);
    }

    [Fact]
    public void The_first_report_after_a_press_holds_the_movement_since_the_press()
    {
        Surface(1080, 1920);
        // The pointer is set as not held, so the engine has no press of its own to deliver and the
        // direct call below is the only one.
        engine.Input.SetPointer(new Vector2(300, 300), false);
        input.OnPointerDown(new PointerEventData());
        engine.Input.SetPointer(new Vector2(360, 240), false); // moved before the surface's next update
        engine.Frame(Dt);

        // the press's own report carries no movement; the next frame's holds all of it since the press
        Assert.Equal("down,move,move", Posted());
        Assert.Equal(Vector2.Zero, moves[0]);
        // The pointer went from (300, 300) to (360, 240), and (60, -60) / 3000 = (0.02, -0.02).
        Near(new Vector2(0.02f, -0.02f), moves[1]);
    }

    [Fact]
    public void A_second_press_while_down_restarts_from_its_position()
    {
        Surface(1080, 1920);
        Frame(100, 100, true);
        // The pointer jumps 600 pixels on each axis before the second press. Had the press not
        // reset the previous position, that jump would appear as a movement of 0.2.
        engine.Input.SetPointer(new Vector2(700, 700), true);
        input.OnPointerDown(new PointerEventData());
        Frame(730, 700, true);

        // the second press reports its own frame (no movement), then the next frame moves from it
        Assert.Equal("down,move,down,move,move", Posted());
        Assert.Equal(Vector2.Zero, moves[^2]);
        Near(new Vector2(0.01f, 0), moves[^1]);
    }

    [Fact]
    public void A_release_anywhere_posts_up_and_the_moves_stop()
    {
        Surface(top: 0.5f); // bottom half only
        Frame(500, 1800, true); // top half: not on the surface
        Frame(500, 1800, false);
        Assert.Empty(events);

        // This press starts on the surface and is dragged past its upper edge at y 960. The second
        // move in the expected list shows that the drag still counts out there, and the two idle
        // frames at the end must add nothing.
        Frame(500, 400, true);
        Frame(520, 1800, true);
        Frame(520, 1800, false); // released off the surface
        Frame(600, 1800, false);
        Frame(700, 1700, false);

        Assert.Equal("down,move,move,up", Posted());
        Assert.False(input.isPointerDown);
    }

    [Fact]
    public void An_up_without_a_down_posts_up_again()
    {
        Surface();
        // Neither call has a press before it, yet each posts an up; the idle frame after them adds
        // no move.
        input.OnPointerUp(new PointerEventData());
        input.OnPointerUp(new PointerEventData());
        Frame(10, 10, false);

        Assert.Equal("up,up", Posted());
    }

    [Fact]
    public void At_debug_level_each_pointer_event_is_logged_with_the_movement()
    {
        using var debug = new LogCapture(LogLevel.Debug);
        Surface(1080, 1920);
        Frame(100, 100, true);
        Frame(130, 91, true);
        Frame(130, 91, false);

        // The filter drops debug lines from other sources. Movements are printed with four
        // decimals, and the release frame logs an up without a move.
        Assert.Equal(
            new[]
            {
                "event input_pointer_down",
                "event input_pointer_move (0.0000, 0.0000)",
                "event input_pointer_move (0.0100, -0.0030)",
                "event input_pointer_up",
            },
            debug.At(LogLevel.Debug).Where(l => l.StartsWith("event ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Holding_and_dragging_allocates_nothing_when_debug_logging_is_off()
    {
        Surface();
        EventManager.StartListening(Events.INPUT_POINTER_MOVE, CountMove);
        // A list that grows allocates, which would be charged to the held frames. The whole test
        // records fewer than 500 events, so 1000 leaves room.
        events.Capacity = 1000;
        moves.Capacity = 1000;
        Frame(100, 100, true);
        // Running the held and the idle path once beforehand keeps one-time costs, such as
        // compiling the methods, out of the measure.
        for (int i = 0; i < 50; i++) Frame(100 + i, 100, true); // warm-up
        Frame(100, 100, false);
        for (int i = 0; i < 50; i++) Frame(100 + i, 100, false);

        // the surface's share: what a held, dragging frame costs beyond an idle one
        long idle = Allocated(() => { for (int i = 0; i < 100; i++) Frame(200 + i, 100 - i, false); });
        // The press is made outside the measured action, so only held frames are counted and not
        // the down event.
        Frame(300, 0, true);
        long held = Allocated(() => { for (int i = 0; i < 100; i++) Frame(300 + i, 0 + i, true); });

        Assert.Equal(idle, held);
        // 52 held frames before the measure, then each of its four runs holds 100 more
        Assert.Equal(52 + 4 * 100, counted);
    }

    /// <summary>
    /// The action is run more than once, so it must be repeatable: both callers restart their drag
    /// from the same point on each run.
    /// </summary>
    private static long Allocated(Action run)
    {
        return Allocations.Steady(run);
    }

    private int counted;
    private void CountMove() => counted++;
}
