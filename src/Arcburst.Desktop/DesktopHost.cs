using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// Runs the engine in a resizable portrait window with real frame times, until the window closes
/// or the asked frame count or game time is reached.
/// </summary>
public sealed class DesktopHost : IGameHost
{
    public const string Title = "Arcburst";
    private const int TargetFps = 60;

    private readonly HostOptions options;

    public DesktopHost(HostOptions options) => this.options = options;

    public int Run(Engine engine)
    {
        // a broken script is a usage error: find it before a window opens
        var script = options.InputFile != null ? InputScript.Load(options.InputFile) : null;

        Raylib.SetTraceLogLevel(Log.Level >= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
            Raylib.SetTargetFPS(TargetFps);
            using var renderer = new RaylibRenderer();
            engine.InputSource = script != null ? new ScriptedInput(script, engine) : new RaylibInput();
            using var audio = options.AudioOutFile != null ? new AudioCapture(options.AudioOutFile) : null;
            return Loop(engine, renderer, audio);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int Loop(Engine engine, RaylibRenderer renderer, AudioCapture? audio)
    {
        double start = engine.Time.Now;
        long frames = 0;
        bool captured = false;
        bool ok = true;

        while (!Raylib.WindowShouldClose() && !LimitReached(engine, start, frames))
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
            engine.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            float dt = Raylib.GetFrameTime();
            engine.Frame(dt);
            // no mixer yet: the file gets the run's real length in silence
            audio?.WriteSilence(dt);
            frames++;

            Raylib.BeginDrawing();
            renderer.Draw(engine);
            if (options.ScreenshotFile != null && LimitReached(engine, start, frames))
            {
                // read the back buffer before it is swapped away
                ok = SaveScreenshot(options.ScreenshotFile);
                captured = true;
            }
            Raylib.EndDrawing();
        }

        if (options.ScreenshotFile != null && !captured)
        {
            // the window was closed: draw the unchanged last state once more to capture it
            Raylib.BeginDrawing();
            renderer.Draw(engine);
            ok = SaveScreenshot(options.ScreenshotFile);
            Raylib.EndDrawing();
        }

        Log.Info(FormattableString.Invariant($"window run done: {frames} frames, {engine.Time.Now - start:0.###} s of game time"));
        if (audio != null) Log.Info($"audio written to '{audio.Path}' (silence: no mixer yet)");
        return ok ? GameLauncher.ExitOk : GameLauncher.ExitFailure;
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
