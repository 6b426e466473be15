using System.Globalization;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Runs the engine without a window or audio device, with a fixed step, so the same inputs
/// always give the same outcome (tests, replays, benchmarks, CI).
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    /// <summary>Game time that may stand still (time scale 0) before a timed run gives up rather than hang.</summary>
    public const double StallLimitSeconds = 600;

    private readonly HostOptions options;
    private readonly TextWriter? output;

    /// <param name="options">The parsed command line.</param>
    /// <param name="output">Where the run's standard output goes (the state digest); null is the console's.</param>
    public HeadlessHost(HostOptions options, TextWriter? output = null)
    {
        this.options = options;
        this.output = output;
    }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public long FramesRun { get; private set; }

    public int Run(Engine engine)
    {
        if (options.ScreenshotFile != null)
            Log.Warning($"--screenshot needs the window; '{options.ScreenshotFile}' is not written in a headless run");
        engine.SetScreenSize(options.Width, options.Height);
        if (options.InputFile != null)
            engine.InputSource = new ScriptedInput(InputScript.Load(options.InputFile), engine);

        int? frameLimit = options.Frames;
        double? secondsLimit = options.Seconds;
        if (frameLimit == null && secondsLimit == null) secondsLimit = HostOptions.DefaultHeadlessSeconds;

        using var audio = options.AudioOutFile != null ? new AudioCapture(options.AudioOutFile) : null;
        // the mixer advances after every frame by the frame's time and hands the mix to the file
        var mixer = AudioSystem.Of(engine);
        if (audio != null) mixer.AddOutput(audio);
        // the project's frame step, the one the window runs too, unless a test asks for another
        float dt = options.Dt ?? ProjectSettings.Of(engine).SimulationStep;
        double start = engine.Time.Now;
        double stalledFor = 0;
        FramesRun = 0;
        // how fast the frames ran, for the log line only: nothing in the game reads it
        long started = System.Diagnostics.Stopwatch.GetTimestamp();

        while (true)
        {
            if (frameLimit is int n && FramesRun >= n) break;
            double gameTime = engine.Time.Now - start;
            if (secondsLimit is double s && gameTime >= s - 1e-9) break;
            if (secondsLimit != null && frameLimit == null && stalledFor >= StallLimitSeconds)
            {
                Log.Warning($"game time stood still for {StallLimitSeconds.ToString(CultureInfo.InvariantCulture)} s (time scale 0); ending the run at {gameTime.ToString("0.###", CultureInfo.InvariantCulture)} s of game time");
                break;
            }

            double before = engine.Time.Now;
            engine.Frame(dt);
            FramesRun++;
            stalledFor = engine.Time.Now > before ? 0 : stalledFor + dt;
        }
        if (audio != null) mixer.RemoveOutput(audio);

        double wall = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        double played = engine.Time.Now - start;
        Log.Info(FormattableString.Invariant($"headless run done: {FramesRun} frames, {played:0.###} s of game time in {wall:0.###} s ({(wall > 0 ? played / wall : 0):0}× real time)"));
        if (audio != null) Log.Info(FormattableString.Invariant($"audio written to '{audio.Path}' ({audio.FramesWritten / (double)audio.SampleRate:0.###} s)"));
        if (engine.HookErrors > 0) Log.Warning($"{engine.HookErrors} hook errors during the run");
        if (options.Digest) StateDigest.Print(engine, output ?? Console.Out);
        return 0;
    }
}
