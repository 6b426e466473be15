/*
 * Turns script text into a checked list of events that ScriptedInput replays. Load reads a file
 * and hands its text to Parse, which walks it once from top to bottom, carrying the last time, the
 * open press and the clock line from one line to the next. The first mistake throws an
 * InputScriptException, so a caller gets a whole valid script or none. ScriptedInput applies
 * events in list order without sorting, so it depends on the time order enforced here.
 */
using System.Globalization;
using System.Numerics;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Scripted pointer and key input, one event a line:
/// <c>TIME down|move|up X Y</c> or <c>TIME key NAME down|up</c>; <c>#</c> starts a comment.
/// Times are seconds of simulation time (unscaled, so they run on at time scale 0) since the scene
/// opened, or since the run started after a <c>clock run</c> line before the first event; they never decrease.
/// X and Y are fractions of the window from its top-left corner.
/// </summary>
public sealed class InputScript
{
    public string FileName { get; }
    /// <summary>
    /// In script order, so times never fall; events with equal times keep the order of their lines.
    /// </summary>
    public IReadOnlyList<InputEvent> Events { get; }
    public ScriptClock Clock { get; }

    /// <summary>
    /// Private, so that every instance has passed the checks in Parse.
    /// </summary>
    private InputScript(string fileName, List<InputEvent> events, ScriptClock clock)
    {
        FileName = fileName;
        Events = events;
        Clock = clock;
    }

    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new InputScriptException(path, 0, $"cannot read the input script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string fileName)
    {
        var events = new List<InputEvent>();
        double lastTime = 0;
        int lastTimeLine = 0;
        int pressLine = 0; // line of the press the pointer is held by, 0 while it is up
        var clock = ScriptClock.Scene;
        int clockLine = 0;
        // A Windows line ending leaves a '\r' on each piece; the whitespace split below drops it.
        var lines = text.Split('\n');

        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            int hash = line.IndexOf('#');
            // Cut before the words are counted, so "0.5 down 0.2 0.3 # tap" still has four.
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            // Builds the exception without throwing it, so each caller writes its own throw and
            // can use it inside an expression.
            InputScriptException Error(string problem) => new(fileName, lineNo, problem);

            if (words[0].Equals("clock", StringComparison.OrdinalIgnoreCase))
            {
                if (clockLine > 0) throw Error($"expected one clock line; the clock is already set on line {clockLine}");
                if (events.Count > 0) throw Error($"expected 'clock run' before the first event (line {events[0].Line})");
                if (words.Length != 2 || !words[1].Equals("run", StringComparison.OrdinalIgnoreCase))
                    throw Error($"expected 'clock run' (times from the start of the run; without it they restart at each scene load), found '{string.Join(' ', words)}'");
                clock = ScriptClock.Run;
                clockLine = lineNo;
                continue;
            }

            // NaN has to be refused here, since it would pass both comparisons below and break the
            // time order.
            if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
                throw Error($"expected a time in seconds at the start of the line, found '{words[0]}'");
            if (time < 0) throw Error($"expected a time of 0 or more, found {words[0]}");
            // Equal times are allowed: a down and an up both at 1 are accepted, and ScriptedInput
            // spreads them over two frames.
            if (time < lastTime)
                throw Error($"expected a time of at least {lastTime.ToString(CultureInfo.InvariantCulture)} (line {lastTimeLine}); times never decrease, found {words[0]}");
            if (words.Length < 2) throw Error("expected an action after the time: down, move, up or key");

            string action = words[1].ToLowerInvariant();
            switch (action)
            {
                case "down":
                case "move":
                case "up":
                {
                    if (words.Length != 4) throw Error($"expected 'TIME {action} X Y' with X, Y fractions of the window, found {words.Length} words");
                    float x = Fraction(words[2], "X");
                    float y = Fraction(words[3], "Y");
                    InputEventKind kind;
                    if (action == "down")
                    {
                        if (pressLine > 0) throw Error($"expected 'up' before another 'down': the pointer is already down since line {pressLine}");
                        pressLine = lineNo;
                        kind = InputEventKind.PointerDown;
                    }
                    else
                    {
                        // A move also needs an open press, as a script has no hover. A press still
                        // open at the end of the text is accepted.
                        if (pressLine == 0) throw Error($"expected 'down' before '{action}': the pointer is up");
                        if (action == "up") pressLine = 0;
                        kind = action == "up" ? InputEventKind.PointerUp : InputEventKind.PointerMove;
                    }
                    // IsDown is true for a move as well as a down.
                    events.Add(new InputEvent(time, kind, new Vector2(x, y), Key.None, kind != InputEventKind.PointerUp, lineNo));
                    break;
                }
                case "key":
                {
                    if (words.Length != 4) throw Error($"expected 'TIME key NAME down|up', found {words.Length} words");
                    // Presses and releases of keys are not paired as the pointer's are: two downs
                    // of one key in a row are accepted.
                    var key = ParseKey(words[2]) ?? throw Error($"expected a key name such as Return, Space, A, Digit1 or F1, found '{words[2]}'");
                    bool isDown = words[3].ToLowerInvariant() switch
                    {
                        "down" => true,
                        "up" => false,
                        _ => throw Error($"expected 'down' or 'up' after the key name, found '{words[3]}'"),
                    };
                    events.Add(new InputEvent(time, InputEventKind.Key, default, key, isDown, lineNo));
                    break;
                }
                default:
                    throw Error($"expected an action down, move, up or key, found '{words[1]}'");
            }
            // Reached only by accepted events; blank, comment and clock lines continue earlier and
            // leave the time alone.
            lastTime = time;
            lastTimeLine = lineNo;

            float Fraction(string word, string axis)
            {
                if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Error($"expected {axis} as a fraction of the window (0 to 1), found '{word}'");
                // Both ends count as inside, so 0 and 1 name the window's edges.
                if (v < 0 || v > 1) throw Error($"expected {axis} as a fraction of the window between 0 and 1, found {word}");
                return v;
            }
        }
        return new InputScript(fileName, events, clock);
    }

    /// <summary>
    /// Returns null for a bad name, leaving the caller to report it with the line number.
    /// </summary>
    private static Key? ParseKey(string word)
    {
        // Enum.TryParse also takes numbers and comma lists; a script names one key
        if (word.Length == 0 || !char.IsLetter(word[0])) return null;
        foreach (char c in word) if (!char.IsAsciiLetterOrDigit(c)) return null;
        // Case is ignored, so "space" and "Space" give the same key. None is refused because it
        // marks pointer events, which have no key.
        if (!Enum.TryParse<Key>(word, ignoreCase: true, out var key) || key == Key.None) return null;
        return key;
    }
}
