/*
 * Plays scripted pointer and key events into an engine and checks what a probe in the scene sees
 * on each frame. Run parses a script, attaches it as the input source, opens the probe's scene and
 * advances the frames. Tests about scene changes or stopped game time do these steps by hand,
 * since their order is what is tested. An event takes effect on the first frame whose script time
 * has reached it, and samples carry the engine's own frame number.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class ScriptedInputTests
{
    // a 0.1 s step makes frame k fall at k/10 s of scene time
    private const float Step = 0.1f;

    /// <summary>
    /// The scene is opened before the first frame, so the script clock, which starts with the
    /// scene, reads 0.1 s on frame 1.
    /// </summary>
    private static (Engine engine, InputProbe probe) Run(string script, int frames, int width = 100, int height = 200)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = width, ScreenHeight = height });
        engine.InputSource = new ScriptedInput(InputScript.Parse(script, "test.txt"), engine);
        var probe = InputProbe.OpenScene(engine);
        for (int i = 0; i < frames; i++) engine.Frame(Step);
        return (engine, probe);
    }

    private const string Drag = """
        0.0 down 0.0 0.0
        1.0 move 1.0 0.5
        2.0 up   1.0 1.0
        """;

    /// <summary>
    /// Frame 5 is at 0.5 s, halfway to (1.0, 0.5), so the pointer is at fraction (0.5, 0.25): x =
    /// 0.5 * 100 = 50 and, with y flipped, (1 - 0.25) * 200 = 150. After the last event, as on
    /// frame 24, it stays at the release point.
    /// </summary>
    [Theory]
    // pixels from the bottom-left of a 100 x 200 screen; the pointer walks the segment it is on, frame by frame
    [InlineData(1, 10, 190, true)]
    [InlineData(5, 50, 150, true)]
    [InlineData(10, 100, 100, true)]
    [InlineData(12, 100, 80, true)]
    [InlineData(19, 100, 10, true)]
    [InlineData(20, 100, 0, false)]
    [InlineData(24, 100, 0, false)]
    public void A_drag_is_interpolated_between_its_listed_points(int frame, float x, float y, bool held)
    {
        var (_, probe) = Run(Drag, 24);
        var s = probe.AtFrame(frame);
        Assert.Equal(x, s.Pointer.X, 3);
        Assert.Equal(y, s.Pointer.Y, 3);
        Assert.Equal(held, s.Held);
    }

    /// <summary>
    /// A press at 0.0 s is first seen on frame 1, as no frame falls at time zero.
    /// </summary>
    [Fact]
    public void The_press_and_release_edges_fall_on_the_frames_they_are_due()
    {
        var (_, probe) = Run(Drag, 24);
        Assert.Equal([1L], probe.samples.Where(s => s.WentDown).Select(s => s.Frame));
        Assert.Equal([20L], probe.samples.Where(s => s.WentUp).Select(s => s.Frame));
    }

    /// <summary>
    /// Both events are due by frame 1, at 0.1 s. The release waits for frame 2, or code that polls
    /// once a frame would miss the press.
    /// </summary>
    [Fact]
    public void A_tap_shorter_than_a_frame_is_still_held_for_one_frame()
    {
        var (_, probe) = Run("0.05 down 0.5 0.5\n0.06 up 0.25 0.5", 3);
        Assert.True(probe.AtFrame(1) is { WentDown: true, Held: true, WentUp: false });
        Assert.True(probe.AtFrame(2) is { WentUp: true, Held: false });
        Assert.Equal(new Vector2(25, 100), probe.AtFrame(2).Pointer);
    }

    /// <summary>
    /// An event waits for the next frame: 0.15 s is seen on frame 2, 0.35 s on frame 4. The up at
    /// 0.52 s is due on frame 6 together with its down, so it moves to frame 7. The lower-case
    /// "space" names the same key.
    /// </summary>
    [Fact]
    public void Keys_go_down_and_up_on_their_frames_and_stay_held_between()
    {
        var (_, probe) = Run("""
            0.15 key Space down
            0.35 key space up
            0.51 key Space down   # released almost at once: still seen down for a frame
            0.52 key Space up
            """, 8);
        Assert.Equal([2L, 6L], probe.samples.Where(s => s.SpaceDown).Select(s => s.Frame));
        Assert.Equal([4L, 7L], probe.samples.Where(s => s.SpaceUp).Select(s => s.Frame));
        Assert.Equal([2L, 3L, 6L], probe.samples.Where(s => s.Space).Select(s => s.Frame));
    }

    [Fact]
    public void The_script_clock_restarts_when_a_scene_opens()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var input = new ScriptedInput(InputScript.Parse("0.25 down 0.5 0.5", "test.txt"), engine);
        engine.InputSource = input;

        // before any scene the script waits
        for (int i = 0; i < 4; i++) engine.Frame(Step);
        Assert.False(engine.Input.PointerHeld);
        Assert.Null(input.ScriptTime);

        // The first scene uses up 0.1 s of the 0.25 s wait, and opening the second drops that.
        InputProbe.OpenScene(engine, "SC One");
        engine.Frame(Step);
        var probe = InputProbe.OpenScene(engine, "SC Two");
        for (int i = 0; i < 2; i++) engine.Frame(Step);
        Assert.False(engine.Input.PointerHeld); // 0.3 s since the first scene opened, but only 0.2 s into the second
        engine.Frame(Step);
        Assert.True(engine.Input.PointerHeld);
        Assert.Equal(0.3, input.ScriptTime!.Value, 5);
        Assert.True(input.Finished);
        Assert.Single(probe.samples, s => s.WentDown);
    }

    [Fact]
    public void Under_clock_run_times_count_from_the_attach_across_scene_loads()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var input = new ScriptedInput(InputScript.Parse("clock run\n0.25 down 0.5 0.5\n0.45 up 0.5 0.5", "test.txt"), engine);
        engine.InputSource = input;

        // no scene yet: the run's clock is already going
        engine.Frame(Step);
        Assert.Equal(0.1, input.ScriptTime!.Value, 5);
        InputProbe.OpenScene(engine, "SC One");
        engine.Frame(Step);
        var probe = InputProbe.OpenScene(engine, "SC Two");
        for (int i = 0; i < 3; i++) engine.Frame(Step);
        // Two frames ran before this scene, so its first is number 3, at 0.3 s: the first one past
        // 0.25 s.
        Assert.Equal([3L], probe.samples.Where(s => s.WentDown).Select(s => s.Frame));
        Assert.Equal([5L], probe.samples.Where(s => s.WentUp).Select(s => s.Frame));
        Assert.Equal(0.5, input.ScriptTime!.Value, 5);
    }

    /// <summary>
    /// The script clock advances by the unscaled frame step, so events land on their usual frames.
    /// No frame runs before the attach, so the same frame numbers hold for both cases.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("clock run\n")]
    public void The_script_runs_on_while_game_time_stands_still(string clock)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var probe = InputProbe.OpenScene(engine);
        engine.InputSource = new ScriptedInput(InputScript.Parse(clock + "0.25 down 0.5 0.5\n0.45 key Space down", "test.txt"), engine);
        engine.Time.TimeScale = 0; // a covered window
        for (int i = 0; i < 5; i++) engine.Frame(Step);

        Assert.Equal(0, engine.Time.Now);
        Assert.Equal([3L], probe.samples.Where(s => s.WentDown).Select(s => s.Frame));
        Assert.Equal([5L], probe.samples.Where(s => s.SpaceDown).Select(s => s.Frame));
    }

    [Fact]
    public void A_held_pointer_on_or_between_equal_points_stays_exactly_on_them()
    {
        // odd sizes and fractions: interpolating a point with itself is not exact in floats
        var (_, probe) = Run("0 down 0.1 0.123457\n1 move 0.1 0.123457\n1.5 move 0.1 0.123457\n2 up 0.1 0.123457", 24, 333, 517);
        var at = ScriptedInput.ToPixels(new Vector2(0.1f, 0.123457f), 333, 517);
        // Compared without a tolerance, on listed points (frames 10 and 15), between them and
        // after the release.
        Assert.All(probe.samples.Where(s => s.Frame >= 1), s => Assert.Equal(at, s.Pointer));
    }

    /// <summary>
    /// For the last case y is (1 - 0.75) * 960 = 240.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 960f)]
    [InlineData(1f, 1f, 540f, 0f)]
    [InlineData(0.25f, 0.75f, 135f, 240f)]
    public void Fractions_from_the_top_left_become_pixels_from_the_bottom_left(float fx, float fy, float px, float py) =>
        Assert.Equal(new Vector2(px, py), ScriptedInput.ToPixels(new Vector2(fx, fy), 540, 960));
}
