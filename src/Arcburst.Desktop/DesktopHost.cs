using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Editing;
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
    // on a software renderer without --render-scale the 3D pass follows the window's size (full screen, resizing)
    private bool followSoftwareBudget;
    private DesignerLoop? designer;
    private RaylibEditorOverlay? designerOverlay;

    /// <summary>The window's icon, in the content folder like every other picture.</summary>
    public const string IconFile = "textures/icon.png";

    /// <summary>Throws <see cref="StartupException"/> (exit 3) when this machine cannot open the window.</summary>
    public DesktopHost(HostOptions options)
    {
        this.options = options;
        // before any content loads and before Raylib is touched: its window code crashes natively on both
        if (DisplayProbe.Problem() is string problem) throw new StartupException(problem) { ExitCode = GameLauncher.ExitNoWindow };
    }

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
            SetIcon((engine.Content as ContentLibrary)?.Root);
            Raylib.SetTargetFPS(options.MaxFps);
            FitDisplayScale();
            engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Screen.RenderScale = ChooseRenderScale();
            // the hidden run compiles the blast and chain paths while the player is still on the menu
            if (options.WarmUp) WarmUp.Start(engine.Content);
            using var renderer = new RaylibRenderer((engine.Content as ContentLibrary)?.Root);
            using var ui = new RaylibUiRenderer((engine.Content as ContentLibrary)?.Root);
            var colliders = new RaylibColliderOverlay(engine);
            renderer.WorldOverlay = colliders.Draw;
            IInputSource input = script != null ? new ScriptedInput(script, engine) : new RaylibInput();
            var project = ProjectSettings.Of(engine);
            using var recorder = options.RecordFile != null
                ? new InputRecorder(input, engine, options.RecordFile, options.Level ?? project.StartScene, engine.Random.Seed, project.SimulationStep)
                : null;
            engine.InputSource = recorder ?? input;
            // the designer's loop: F2 edits a level; --watch and --edit reload saved content
            using var designer = engine.Content is ContentLibrary library
                ? new DesignerLoop(engine, library, new EditorInput(engine.InputSource), options.Watch, LevelSolvers.Find(AppDomain.CurrentDomain.GetAssemblies()))
                : null;
            if (designer != null)
            {
                engine.InputSource = designer.Input;
                var overlay = new RaylibEditorOverlay(designer, engine);
                renderer.WorldOverlay = () => { colliders.Draw(); overlay.DrawWorld(); };
                this.designer = designer;
                designerOverlay = overlay;
            }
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
        bool hadFocus = false, f11Held = false;
        bool scripted = options.InputFile != null;
        double previous = clock.Elapsed.TotalSeconds;

        while (!Raylib.WindowShouldClose() && !LimitReached(engine, start, frames))
        {
            FollowWindowSize(engine);
            // the settings page asks for full screen or a window
            if (window.FullScreenAsked is bool wanted)
            {
                window.FullScreenAsked = null;
                if (wanted != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullScreen();
            }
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
            if (designer != null) DesignerBefore(engine, frames);
            for (int i = 0; i < due && !LimitReached(engine, start, frames); i++)
            {
                engine.Frame(stepper.Step);
                frames++;
            }
            // through the game's input, so a script or a recording can press it too; the next frame's size follows
            bool f11 = engine.Input.GetKey(Key.F11);
            if (f11 && !f11Held) ToggleFullScreen();
            f11Held = f11;
            designer?.AfterFrames();

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            ui.Draw(engine);
            designerOverlay?.Draw();
            if (options.ScreenshotFile != null && LimitReached(engine, start, frames))
            {
                // read the back buffer before it is swapped away
                ok = SaveScreenshot(options.ScreenshotFile);
                captured = true;
            }
            Raylib.EndDrawing();
            designer?.FrameShown();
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

    private void DesignerBefore(Engine engine, long frames)
    {
        // --edit opens the first scene in edit mode once it is there
        if (options.Edit && frames == 1 && designer!.Edit == null) designer.EnterEdit();
        var delta = Raylib.GetMouseDelta();
        designer!.CameraInput(
            Raylib.IsMouseButtonDown(MouseButton.Right) ? delta : Vector2.Zero,
            Raylib.IsMouseButtonDown(MouseButton.Middle) ? delta : Vector2.Zero,
            Raylib.GetMouseWheelMove());
        designer.BeforeFrames();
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

    /// <summary>
    /// Hands the window's size to the engine. On a software renderer a new size keeps the 3D pass's share of
    /// its pixel budget: the same fraction of the budget's scale as before, so a scale the frame-rate check
    /// lowered stays lowered.
    /// </summary>
    private void FollowWindowSize(Engine engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (width == engine.ScreenWidth && height == engine.ScreenHeight) return;
        if (followSoftwareBudget)
        {
            float before = SoftwareRenderer.ScaleFor(engine.ScreenWidth, engine.ScreenHeight);
            Screen.RenderScale = SoftwareRenderer.ScaleFor(width, height) * Screen.RenderScale / before;
            Log.Debug(FormattableString.Invariant($"window {width}x{height}: the 3D pass at {Screen.RenderScale:0.###} of it"));
        }
        engine.SetScreenSize(width, height);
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
        followSoftwareBudget = true;
        return scale;
    }

    private static void SetIcon(string? contentRoot)
    {
        string? path = contentRoot != null ? Path.Combine(contentRoot, IconFile) : null;
        if (path == null || !File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Smallest window, in pixels at a display scale of 1: the canvas keeps at least 0.3 of the reference, so its smallest texts stay readable.</summary>
    public const int MinWindowWidth = 360, MinWindowHeight = 576;

    /// <summary>
    /// On a display with a scale factor the window gets that many more pixels, so it opens at the same physical
    /// size, and the UI, laid out in window pixels, is drawn at the display's resolution (sharp, not stretched).
    /// macOS measures windows in points already, so its window keeps its size there.
    /// </summary>
    private void FitDisplayScale()
    {
        float scale = OperatingSystem.IsMacOS() ? 1f : DisplayScale(Raylib.GetWindowScaleDPI().X);
        Raylib.SetWindowMinSize((int)(MinWindowWidth * scale), (int)(MinWindowHeight * scale));
        if (scale == 1f) return;
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height) = ScaledWindow(options.Width, options.Height, scale, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        Raylib.SetWindowSize(width, height);
        Log.Info(FormattableString.Invariant($"display scale {scale:0.##}: the {options.Width}x{options.Height} window opens at {width}x{height} pixels"));
    }

    /// <summary>The display's scale factor, or 1 when it reports none that makes sense.</summary>
    internal static float DisplayScale(float reported) => float.IsFinite(reported) && reported > 1.01f && reported <= 8f ? reported : 1f;

    /// <summary>The window size times the display scale, shrunk (keeping its shape) to fit the monitor when one is known.</summary>
    internal static (int width, int height) ScaledWindow(int width, int height, float scale, int monitorWidth, int monitorHeight)
    {
        float w = width * scale, h = height * scale;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            float fit = MathF.Min(1f, MathF.Min(monitorWidth / w, monitorHeight / h));
            w *= fit;
            h *= fit;
        }
        return (Math.Max(1, (int)MathF.Round(w)), Math.Max(1, (int)MathF.Round(h)));
    }

    private bool LimitReached(Engine engine, double start, long frames) =>
        (options.Frames is int n && frames >= n)
        || (options.Seconds is double s && engine.Time.Now - start >= s - 1e-9);

    private static void ToggleFullScreen()
    {
        // borderless: a portrait window on a landscape monitor must not switch the monitor's video mode
        Raylib.ToggleBorderlessWindowed();
        Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen on" : "full screen off");
    }

    /// <summary>
    /// The window's pixels. Raylib's own capture multiplies the size by the display scale, which the window's
    /// pixel size already includes, so it would read past the picture on a scaled display.
    /// </summary>
    private static unsafe Image ScreenImage()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = ScreenImage();
        try
        {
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
