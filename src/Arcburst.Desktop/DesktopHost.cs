using System.Diagnostics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;
using Arcburst.Platform.Rendering;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// Runs the engine in a resizable portrait window with real frame times, until the window closes
/// or the asked frame count or game time is reached.
/// </summary>
public sealed class DesktopHost : IGameHost
{
    public const string Title = "Arcburst";
    private readonly HostOptions options;

    public DesktopHost(HostOptions options) => this.options = options;

    public int Run(Engine engine)
    {
        // a broken script is a usage error: find it before a window opens
        var script = options.InputFile != null ? InputScript.Load(options.InputFile) : null;

        Raylib.SetTraceLogLevel(Log.Level >= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // an uncapped run (benchmarks) must not wait for the display either; no multisampling: the 3D
        // picture comes from a render texture, so it would only smooth the UI, at a high cost on software GL
        var flags = ConfigFlags.ResizableWindow;
        if (options.MaxFps > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("could not open a window (no display?); --headless runs without one");
            return GameLauncher.ExitFailure;
        }
        try
        {
            // Escape belongs to the game (back buttons); closing the window ends the run
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(options.MaxFps);
            Screen.RenderScale = ChooseRenderScale();
            // the hidden run compiles the blast and chain paths while the player is still on the menu
            if (options.WarmUp) WarmUp.Start(engine.Content);
            using var renderer = new RaylibRenderer((engine.Content as ContentLibrary)?.Root);
            using var ui = new RaylibUiRenderer((engine.Content as ContentLibrary)?.Root);
            renderer.WorldOverlay = new RaylibColliderOverlay(engine).Draw;
            IInputSource input = script != null ? new ScriptedInput(script, engine) : new RaylibInput();
            var project = ProjectSettings.Of(engine);
            using var recorder = options.RecordFile != null
                ? new InputRecorder(input, engine, options.RecordFile, options.Level ?? project.StartScene, engine.Random.Seed, project.SimulationStep)
                : null;
            engine.InputSource = recorder ?? input;
            using var audio = options.AudioOutFile != null ? new AudioCapture(options.AudioOutFile) : null;
            // the mix goes to the file when one is asked for, to the sound device otherwise
            if (audio != null) AudioSystem.Of(engine).AddOutput(audio);
            using var speaker = audio == null ? RaylibAudioOutput.Open(engine) : null;
            int code = Loop(engine, renderer, ui, audio);
            if (recorder != null) Log.Info($"input recorded to '{options.RecordFile}'");
            // the same line a headless replay of the same input prints, to compare the two
            if (options.Digest || recorder != null) StateDigest.Print(engine, Console.Out);
            return code;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(Engine engine, RaylibRenderer renderer, RaylibUiRenderer ui, AudioCapture? audio)
    {
        double start = engine.Time.Now;
        long frames = 0;
        bool captured = false;
        bool ok = true;
        var frameTimes = new List<double>(1024);
        var clock = Stopwatch.StartNew();
        double last = 0;
        // the frame-rate check measures this machine, not the simulation's steady clock
        engine.Time.UseWallClock(() => clock.Elapsed.TotalSeconds);

        var project = ProjectSettings.Of(engine);
        var stepper = new FixedStepper(project.SimulationStep, project.MaxFramesPerDraw);
        var window = WindowState.Of(engine);
        bool hadFocus = false;
        bool scripted = options.InputFile != null;
        double previous = clock.Elapsed.TotalSeconds;

        while (!Raylib.WindowShouldClose() && !LimitReached(engine, start, frames))
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            // the settings page asks for full screen or a window
            if (window.FullScreenAsked is bool wanted)
            {
                window.FullScreenAsked = null;
                if (wanted != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullScreen();
            }
            engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // a window that never had focus (a display without a window manager) is not taken as covered;
            // a replay has no player to step away, and pausing it would make it play a different game
            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            if (!scripted) window.Report(focused || !hadFocus, Raylib.IsWindowMinimized());

            // the game moves in fixed frames of simulation time, as many as the wall clock says are due;
            // drawing and the sound device follow the display
            double now = clock.Elapsed.TotalSeconds;
            int due = stepper.Due(now - previous);
            previous = now;
            for (int i = 0; i < due && !LimitReached(engine, start, frames); i++)
            {
                engine.Frame(stepper.Step);
                frames++;
            }

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            ui.Draw(engine);
            if (options.ScreenshotFile != null && LimitReached(engine, start, frames))
            {
                // read the back buffer before it is swapped away
                ok = SaveScreenshot(options.ScreenshotFile);
                captured = true;
            }
            Raylib.EndDrawing();
            double drawn = clock.Elapsed.TotalMilliseconds;
            frameTimes.Add(drawn - last);
            last = drawn;
        }

        if (options.ScreenshotFile != null && !captured)
        {
            // the window was closed: draw the unchanged last state once more to capture it
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            ui.Draw(engine);
            ok = SaveScreenshot(options.ScreenshotFile);
            Raylib.EndDrawing();
        }

        Log.Info(FormattableString.Invariant($"window run done: {frames} frames, {engine.Time.Now - start:0.###} s of game time"));
        if (stepper.SlowedFrames > 0)
            Log.Info(FormattableString.Invariant($"the machine fell behind on {stepper.SlowedFrames} drawn frames; the game slowed down there instead of skipping"));
        ReportFrameTimes(frameTimes);
        if (audio != null) Log.Info(FormattableString.Invariant($"audio written to '{audio.Path}' ({audio.FramesWritten / (double)audio.SampleRate:0.###} s)"));
        return ok ? GameLauncher.ExitOk : GameLauncher.ExitFailure;
    }

    /// <summary>Wall time per frame, from one presented frame to the next (input, update, drawing, swap).</summary>
    private static void ReportFrameTimes(List<double> times)
    {
        if (times.Count == 0)
        {
            Log.Info("drawn frames: 0, average frame ms: 0, p99 frame ms: 0");
            return;
        }
        double sum = 0;
        foreach (var t in times) sum += t;
        times.Sort();
        double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
        double median = times[times.Count / 2];
        Log.Info(FormattableString.Invariant($"drawn frames: {times.Count}, average frame ms: {sum / times.Count:0.###}, p99 frame ms: {p99:0.###}"));
        Log.Info(FormattableString.Invariant($"median frame ms: {median:0.###}"));
    }

    /// <summary>The render scale asked for, else 1, or on a software renderer what it keeps up with at this window size.</summary>
    private float ChooseRenderScale()
    {
        string? renderer = GlEntryPoints.Renderer();
        if (!SoftwareRenderer.Is(renderer)) return options.RenderScale ?? 1f;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (options.RenderScale is float asked)
        {
            Log.Info(FormattableString.Invariant($"software renderer '{renderer}': drawing at {asked:0.###} of the {width}x{height} window, as --render-scale asks"));
            return asked;
        }
        float scale = SoftwareRenderer.ScaleFor(width, height);
        Log.Info(FormattableString.Invariant($"software renderer '{renderer}': drawing at {scale:0.###} of the {width}x{height} window (--render-scale overrides)"));
        return scale;
    }

    private bool LimitReached(Engine engine, double start, long frames) =>
        (options.Frames is int n && frames >= n)
        || (options.Seconds is double s && engine.Time.Now - start >= s - 1e-9);

    private static void ToggleFullScreen()
    {
        // borderless: a portrait window on a landscape monitor must not switch the monitor's video mode
        Raylib.ToggleBorderlessWindowed();
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"could not write the screenshot '{path}'");
                return false;
            }
            Log.Info($"screenshot saved: {path} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
