/*
 * Runs whole games through HeadlessHost without a window and checks when the run stops, what input
 * reaches the scene and what is left on disk. Each test builds HostOptions and a fresh engine,
 * calls Run, then reads FramesRun, the engine's clock, the captured log or the written file. Files
 * live in a temporary folder that belongs to one test.
 */
using System.Buffers.Binary;
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never share this folder;
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static Engine NewEngine() => new(new EngineOptions { RethrowHookExceptions = true });

    [Fact]
    public void A_scripted_drag_reaches_the_scene_at_the_screen_size_asked_for()
    {
        var script = temp.Write("drag.txt", """
            # press low in the middle, pull down and to the right, let go
            0.1  down 0.5 0.5
            0.6  move 0.75 1.0
            0.7  up   0.75 1.0
            """);
        var engine = NewEngine();
        var probe = InputProbe.OpenScene(engine);
        var host = new HeadlessHost(new HostOptions { Width = 200, Height = 400, Frames = 60, InputFile = script });

        Assert.Equal(0, host.Run(engine));

        Assert.Equal(60, host.FramesRun);
        Assert.Equal((200, 400), (engine.ScreenWidth, engine.ScreenHeight));
        Assert.Equal(60, probe.samples.Count);
        // 1/60 s frames: the press is due at frame 6, the release at frame 42
        Assert.Equal([6L], probe.samples.Where(s => s.WentDown).Select(s => s.Frame));
        Assert.Equal([42L], probe.samples.Where(s => s.WentUp).Select(s => s.Frame));
        Assert.All(probe.samples.Where(s => s.Frame is >= 6 and < 42), s => Assert.True(s.Held));
        Assert.Equal(100f, probe.AtFrame(6).Pointer.X, 2);
        Assert.Equal(200f, probe.AtFrame(6).Pointer.Y, 2);
        // frame 21 is 0.35 s in, halfway along the drag: (0.625, 0.75) of the screen
        Assert.Equal(125f, probe.AtFrame(21).Pointer.X, 2);
        // Script y runs down from the top while the pointer's y runs up from the bottom: 0.75 of a
        // 400 high screen leaves 0.25 * 400 = 100. In the same way the release at y 1.0 ends at 0.
        Assert.Equal(100f, probe.AtFrame(21).Pointer.Y, 2);
        Assert.Equal(new Vector2(150, 0), probe.AtFrame(60).Pointer);
        Assert.False(probe.AtFrame(60).Held);
    }

    /// <summary>
    /// Zero frames means no frames and is not the same as null. With 30 frames, 0.25 s and a step
    /// of 0.05 the time limit wins after 5. Summing a float step must not cost an extra frame, so
    /// 0.5 s at 0.1 is exactly 5.
    /// </summary>
    [Theory]
    [InlineData(12, null, 1f / 60f, 12)]
    [InlineData(null, 0.5, 0.1f, 5)]
    [InlineData(null, 1.0, 1f / 60f, 60)]
    [InlineData(30, 0.25, 0.05f, 5)]   // whichever limit comes first
    [InlineData(3, 5.0, 0.05f, 3)]
    [InlineData(0, null, 1f / 60f, 0)]
    [InlineData(null, null, 0.1f, 100)] // neither: ten seconds of game time
    public void The_run_stops_at_the_frame_count_or_game_time_asked_for(int? frames, double? seconds, float dt, int expected)
    {
        var engine = NewEngine();
        var host = new HeadlessHost(new HostOptions { Frames = frames, Seconds = seconds, Dt = dt });
        host.Run(engine);
        Assert.Equal(expected, host.FramesRun);
        // The host's own count and the engine's clock have to agree, so a frame counted but not
        // run would show.
        Assert.Equal(expected, engine.Time.FrameCount);
    }

    /// <summary>
    /// Each 0.1 s frame moves game time by only 0.05 s at half speed, so one second takes 20
    /// frames.
    /// </summary>
    [Fact]
    public void Seconds_count_game_time_so_a_slowed_game_runs_longer()
    {
        var engine = NewEngine();
        engine.Time.TimeScale = 0.5f;
        var host = new HeadlessHost(new HostOptions { Seconds = 1, Dt = 0.1f });
        host.Run(engine);
        Assert.Equal(20, host.FramesRun);
    }

    /// <summary>
    /// With a time scale of 0 the one second is never reached, and only the stall limit ends the
    /// loop: 6000 frames of 0.1 s are 600 s of steps without progress.
    /// </summary>
    [Fact]
    public void A_timed_run_whose_game_time_stands_still_ends_with_a_warning_instead_of_hanging()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var engine = NewEngine();
        engine.Time.TimeScale = 0;
        var host = new HeadlessHost(new HostOptions { Seconds = 1, Dt = 0.1f });
        host.Run(engine);
        Assert.Equal(6000, host.FramesRun); // the stall limit in 0.1 s frames
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("game time stood still"));
    }

    [Fact]
    public void Audio_out_writes_silence_as_long_as_the_run()
    {
        var wav = temp.File("mix.wav");
        var host = new HeadlessHost(new HostOptions { Frames = 90, AudioOutFile = wav });
        host.Run(NewEngine());

        var bytes = File.ReadAllBytes(wav);
        // Offsets in a plain WAV header, all little-endian: channels at 22, sample rate at 24,
        // data size at 40, samples from 44.
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        // 90 frames of 1/60 s = 1.5 s = 72000 stereo 16-bit frames
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(72000u * 4, data);
        Assert.Equal(44 + (int)data, bytes.Length);
        Assert.All(bytes.Skip(44), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_screenshot_is_not_taken_headless_and_the_run_says_so()
    {
        using var log = new LogCapture(LogLevel.Warning);
        var shot = temp.File("shot.png");
        var host = new HeadlessHost(new HostOptions { Frames = 2, ScreenshotFile = shot });
        // The run still succeeds with exit code 0; the option is reported in the log and no file
        // is made.
        Assert.Equal(0, host.Run(NewEngine()));
        Assert.False(File.Exists(shot));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("--screenshot needs the window"));
    }
}
