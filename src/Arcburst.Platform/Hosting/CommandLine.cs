/*
 * Turns the program's argument array into one HostOptions, or stops at the first mistake with a
 * CommandLineException whose message names the option and, for most bad values, quotes the text.
 * Parse walks the words once, keeping results in locals. Its local functions Value and Flag decide
 * whether an option takes a word, and the private Parse helpers turn that word into a number, size
 * or path. Rules that span several options wait until the walk is over, so the order of options
 * does not matter. Nothing here opens a file or starts anything.
 */
using System.Globalization;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Hosting;

/// <summary>Reads the program's arguments into <see cref="HostOptions"/>; a mistake is a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// The string is built again on each read. Defaults taken from HostOptions and GameTime follow
    /// those constants, and the fractional ones are formatted with the invariant culture so that
    /// they show a decimal point, as the parsers require. Other figures are typed by hand, such as
    /// 48 kHz stereo, which matches the AudioCapture defaults, and the 60 seconds of
    /// --solve-seconds; they must be edited along with the code. A new option needs both a line
    /// here and a case in Parse.
    /// </summary>
    public static string Usage => $"""
        Usage: arcburst [options]

          (no options)            open the window at the start scene
          --level NAME            open that scene instead of the start scene (a level of the
                                  catalogue also becomes the saved position)
          --size WxH              window (or headless screen) size in pixels, default {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight}
                                  (times the display's scale factor, so the window keeps its physical size)
          --headless              no window, no audio device; fixed-step frame loop
          --frames N              stop after N frames
          --seconds S             stop after S seconds of game time
                                  (a headless run given neither stops after {HostOptions.DefaultHeadlessSeconds.ToString(CultureInfo.InvariantCulture)} s)
          --dt SECONDS            headless frame step for tests, e.g. 0.033 or 1/144; default the project's step (at most {GameTime.MaxFrameTime.ToString(CultureInfo.InvariantCulture)})
          --input FILE            replay scripted pointer and key input instead of live input
          --record FILE           record the window run's input to FILE as a script (not with --headless)
          --digest                at exit, print one line 'state digest: HEX' of the game's state
          --no-warm-up            window: skip the hidden run that compiles the blast paths at start
          --screenshot FILE.png   save the last frame drawn as PNG (window mode only)
          --audio-out FILE.wav    write the audio mix to a WAV file (48 kHz stereo)
          --data-dir DIR          where saved progress lives, default {HostOptions.DefaultDataDir}
          --content DIR           play the content in DIR instead of the content next to the program
          --max-fps N             window frame-rate cap, default {HostOptions.DefaultMaxFps}; 0 draws as fast as it can
          --render-scale F        draw the 3D picture at F (0.1 to 1) of the window's resolution, stretched to fill it;
                                  default 1, less on a software renderer when the window is large
          --seed N                random seed (headless default 0, window default from the clock)
          --check-content [DIR]   validate all content (default: the --content folder, else the content
                                  next to the program), print every error, exit 2 if there is any
          --solve [SCENE...]      search every level of the catalogue (or the scenes named) for the
                                  fewest bombs that win, headless on every core; prints a table
                                  (with --check-content: also holds each level to its rules)
          --solve-report FILE     with --solve, also write the findings as JSON
          --write-scripts DIR     with --solve, write a winning input script per solved level
          --solve-seconds S       with --solve, wall-clock seconds allowed per level (default 60)
          --solve-threads N       with --solve, threads to run throws on (default: every core)
          --log-level LEVEL       error, warning, info (default) or debug
          --version               print the version
          --watch                 window: reload the open scene when a content file is saved; errors show on screen
          --edit                  window: open the scene in edit mode (F2 in a level); watches content too
          --resave DIR            load every scene and write it back through the scene writer into DIR;
                                  exit 1 if a scene does not come out byte-identical
          --help                  show this text

        Input script: one event a line, '#' starts a comment.
          TIME down|move|up X Y     pointer; X, Y fractions of the window from the top-left
          TIME key NAME down|up     keyboard key, e.g. Return, Space, A, Digit1, F1
        TIME is seconds of game time since the scene opened (the clock restarts whenever a
        scene opens) and never decreases; moves are interpolated frame by frame while the
        pointer is down.

        Exit codes: 0 done, 2 bad content or bad arguments, 3 no display or no OpenGL 3.3
        (--headless still runs), 1 anything else (a crash report is written to the data
        directory's logs/).
        """;

    /// <summary>
    /// Works in three stages: the early exits for help and version, the walk over the words, then
    /// the rules between options. An exception leaves no partial result, because HostOptions is
    /// built only at the very end.
    /// </summary>
    public static HostOptions Parse(string[] args)
    {
        // --help wins over everything else, so a confused user always gets the text
        foreach (var a in args)
            if (a is "--help" or "-h") return new HostOptions { Help = true };
        // Tested after help and before the walk, so mistakes elsewhere on the line go unreported.
        // Only the bare word counts: --version=1 reaches the switch and fails there as an unknown
        // option.
        if (args.Contains("--version")) return new HostOptions { Version = true };

        // Null means the option was not given, which the result passes on for most of these.
        string? level = null, input = null, record = null, screenshot = null, audioOut = null, dataDir = null, checkDir = null, content = null;
        int maxFps = HostOptions.DefaultMaxFps;
        float? renderScale = null;
        int width = HostOptions.DefaultWidth, height = HostOptions.DefaultHeight;
        bool headless = false, checkContent = false, digest = false, warmUp = true, watch = false, edit = false, solve = false;
        string? resave = null;
        var solveScenes = new List<string>();
        string? solveReport = null, writeScripts = null;
        double? solveSeconds = null;
        int? solveThreads = null;
        // Nullable so that a given 0 stays distinct from no value: --frames 0 yields 0, while
        // leaving it out yields null, and the usage text promises a headless run its own default
        // length only when neither --frames nor --seconds is given.
        int? frames = null, seed = null;
        double? seconds = null;
        float? dt = null;
        var logLevel = LogLevel.Info;
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // The index is shared with the cases below and with Value, which move it forward past the
        // words they consume; the loop's own step then lands on the next option.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Only the first equals sign splits, so --level=a=b gives the value a=b. Requiring a
            // position above 2 means at least one character must follow the dashes; --=x stays
            // whole and ends as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            // Words that belong to an option have been consumed by then, so a word without the two
            // dashes is a stray one, for example the second in --level A B. A single-dash word
            // fails here too.
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"unexpected argument '{arg}' (options start with --)");
            // The name is compared after the split, so --seed=1 --seed 2 counts as a repeat.
            // Without this the later value would quietly replace the earlier one.
            if (!seen.Add(name))
                throw new CommandLineException($"{name} is given more than once");

            switch (name)
            {
                // An empty name can arrive as --level= or as a quoted empty word; Value passes
                // both through, so the test has to be made here.
                case "--level": level = Value(); if (level.Length == 0) throw new CommandLineException("--level expects a scene name"); break;
                case "--size": (width, height) = ParseSize(Value()); break;
                case "--headless": Flag(); headless = true; break;
                case "--frames": frames = ParseCount(name, Value()); break;
                case "--seconds": seconds = ParseSeconds(name, Value()); break;
                case "--dt": dt = ParseStep(Value()); break;
                case "--input": input = ParsePath(name, Value(), null); break;
                case "--record": record = ParsePath(name, Value(), null); break;
                case "--digest": Flag(); digest = true; break;
                case "--no-warm-up": Flag(); warmUp = false; break;
                case "--screenshot": screenshot = ParsePath(name, Value(), ".png"); break;
                case "--audio-out": audioOut = ParsePath(name, Value(), ".wav"); break;
                case "--data-dir": dataDir = ParsePath(name, Value(), null); break;
                case "--content": content = ParsePath(name, Value(), null); break;
                case "--max-fps": maxFps = ParseCount(name, Value()); break;
                case "--render-scale": renderScale = ParseRenderScale(Value()); break;
                case "--seed": seed = ParseSeed(Value()); break;
                case "--check-content":
                    checkContent = true;
                    // the folder is optional: take the next word only if it is not another option
                    if (inlineValue != null) checkDir = ParsePath(name, inlineValue, null);
                    else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) checkDir = ParsePath(name, args[++i], null);
                    break;
                case "--watch": Flag(); watch = true; break;
                case "--edit": Flag(); edit = true; break;
                case "--resave": resave = ParsePath(name, Value(), null); break;
                case "--solve":
                    if (inlineValue != null) throw new CommandLineException("--solve takes scene names as separate words, e.g. --solve \"SC Level 2\"");
                    solve = true;
                    // the scenes are optional: every word up to the next option
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string scene = args[++i];
                        if (scene.Length == 0) throw new CommandLineException("--solve expects scene names, not an empty word");
                        solveScenes.Add(scene);
                    }
                    break;
                case "--solve-report": solveReport = ParsePath(name, Value(), ".json"); break;
                case "--write-scripts": writeScripts = ParsePath(name, Value(), null); break;
                case "--solve-seconds":
                    solveSeconds = ParseSeconds(name, Value());
                    // ParseSeconds lets zero through, which suits --seconds but not a time
                    // allowance, so the stricter bound is set here.
                    if (solveSeconds <= 0) throw new CommandLineException("--solve-seconds expects seconds above 0");
                    break;
                case "--solve-threads":
                    solveThreads = ParseCount(name, Value());
                    // ParseCount accepts 0 because --max-fps gives it a meaning; a thread count
                    // has to rule it out itself.
                    if (solveThreads == 0) throw new CommandLineException("--solve-threads expects at least 1");
                    break;
                case "--log-level":
                    string text = Value();
                    // The call writes straight into logLevel, replacing the Info default; on
                    // failure the exception discards whatever it left there.
                    if (!Log.TryParseLevel(text, out logLevel))
                        throw new CommandLineException($"--log-level expects error, warning, info or debug, not '{text}'");
                    break;
                default:
                    throw new CommandLineException($"unknown option '{name}' (see --help)");
            }

            // Prefers the text after the equals sign, else takes the next word and advances the
            // loop past it. A next word starting with two dashes is treated as a missing value, so
            // such a value can only be given inline, as in --level=--x. A single dash is fine,
            // which lets --seed -5 work.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} expects a value");
                return args[++i];
            }

            // Refuses forms like --headless=false, which would otherwise switch the option on.
            void Flag()
            {
                if (inlineValue != null) throw new CommandLineException($"{name} takes no value");
            }
        }

        // a headless run has only the script it reads; a window replay may be recorded (tests compare the two)
        if (record != null && headless)
            throw new CommandLineException("--record records a window run's input and cannot be used with --headless");

        // Checked after the walk because --solve may come later on the line than the options that
        // depend on it.
        if (!solve && (solveReport != null || writeScripts != null || solveSeconds != null || solveThreads != null))
            throw new CommandLineException("--solve-report, --write-scripts, --solve-seconds and --solve-threads go with --solve");

        // Edit mode turns watching on as well, and a missing data directory is filled in here; the
        // other values go in as the walk left them.
        return new HostOptions
        {
            Level = level,
            Width = width,
            Height = height,
            Headless = headless,
            Frames = frames,
            Seconds = seconds,
            Dt = dt,
            InputFile = input,
            ScreenshotFile = screenshot,
            AudioOutFile = audioOut,
            Digest = digest,
            WarmUp = warmUp,
            RecordFile = record,
            DataDir = dataDir ?? HostOptions.DefaultDataDir,
            ContentDir = content,
            MaxFps = maxFps,
            RenderScale = renderScale,
            Seed = seed,
            CheckContent = checkContent,
            CheckContentDir = checkDir,
            LogLevel = logLevel,
            Watch = watch || edit,
            Edit = edit,
            ResaveDir = resave,
            Solve = solve,
            SolveScenes = solveScenes,
            SolveReportFile = solveReport,
            WriteScriptsDir = writeScripts,
            SolveSeconds = solveSeconds,
            SolveThreads = solveThreads,
        };
    }

    /// <summary>
    /// Inclusive upper limit for each side in pixels.
    /// </summary>
    private const int MaxSide = 16384;

    private static (int, int) ParseSize(string text)
    {
        // The first x splits the text, and it must have something before it. In 540x960 it sits at
        // index 3, leaving 540 and 960; in 540x960x2 the second half is 960x2, which is no number.
        // NumberStyles.None admits digits only, so signs and spaces fail as well.
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            // Numbers that parse but fall outside the limits, such as 0x600, get their own
            // message; one too large for an int fails the parse and gets the format message
            // instead.
            if (w < 1 || h < 1 || w > MaxSide || h > MaxSide)
                throw new CommandLineException($"--size expects each side between 1 and {MaxSide} pixels, not '{text}'");
            return (w, h);
        }
        throw new CommandLineException($"--size expects WIDTHxHEIGHT in pixels, e.g. 540x960, not '{text}'");
    }

    private static int ParseCount(string name, string text)
    {
        // A leading sign is allowed so that -3 parses and gets the clearer message about
        // negatives. Text beyond the int range is reported as not a whole number.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new CommandLineException($"{name} expects a whole number, not '{text}'");
        if (n < 0) throw new CommandLineException($"{name} cannot be negative ({text})");
        return n;
    }

    private static double ParseSeconds(string name, string text)
    {
        // The finite test also stops NaN, which would slip past the comparison with zero below.
        // Exponents are accepted, so 1e3 means 1000; a decimal comma is not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s))
            throw new CommandLineException($"{name} expects a number of seconds, not '{text}'");
        if (s < 0) throw new CommandLineException($"{name} cannot be negative ({text})");
        return s;
    }

    private static float ParseStep(string text)
    {
        // A zero numerator such as 0/60 parses as 0 and is turned away by the range check rather
        // than here.
        if (!TryParseSeconds(text, out float dt))
            throw new CommandLineException($"--dt expects a number of seconds or a fraction like 1/60, not '{text}'");
        // the engine clamps a frame to MaxFrameTime of game time, so a longer step would silently slow the game
        if (dt <= 0 || dt > GameTime.MaxFrameTime)
            throw new CommandLineException($"--dt expects seconds above 0 and at most {GameTime.MaxFrameTime.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return dt;
    }

    /// <summary>A number of seconds, or a fraction of two whole numbers such as 1/60.</summary>
    private static bool TryParseSeconds(string text, out float seconds)
    {
        int slash = text.IndexOf('/');
        if (slash < 0) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds);
        // The out value must be set before the early return. Both halves may hold digits only, so
        // 1.5/60, -1/60 and 1/2/3 are refused, and a zero denominator is refused before the
        // division.
        seconds = 0;
        if (!int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int over)
            || !int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int under)
            || under == 0) return false;
        // Dividing as double avoids integer division, which would make 1/60 zero, and rounds to
        // float only once: 1/144 gives about 0.00694.
        seconds = (float)(over / (double)under);
        return true;
    }

    private static float ParseRenderScale(string text)
    {
        // Both ends are allowed: 0.1 parses to the same float as the literal it is compared with.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f < 0.1f || f > 1f)
            throw new CommandLineException($"--render-scale expects a fraction from 0.1 to 1, not '{text}'");
        return f;
    }

    /// <summary>
    /// Negative seeds are valid, so unlike ParseCount there is no sign check; the int range is the
    /// only limit.
    /// </summary>
    private static int ParseSeed(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
            throw new CommandLineException($"--seed expects a whole number, not '{text}'");
        return seed;
    }

    /// <summary>
    /// Looks at the text alone and returns it as typed, so a relative path stays relative and a
    /// missing file is not noticed here. The extension test ignores case, so shot.PNG passes for
    /// .png; a null extension skips it.
    /// </summary>
    private static string ParsePath(string name, string text, string? extension)
    {
        if (text.Length == 0) throw new CommandLineException($"{name} expects a path");
        if (text.IndexOfAny(Path.GetInvalidPathChars()) >= 0) throw new CommandLineException($"{name}: '{text}' is not a valid path");
        if (extension != null && !text.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"{name} expects a {extension} file, not '{text}'");
        return text;
    }
}
