using System.Globalization;
using System.Numerics;
using System.Text;
using Arcburst.Platform.Core;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Hosting;

/// <summary>
/// Records the input the game receives, frame by frame, as an input script under <c>clock run</c>.
/// It wraps another source (the live devices) and settles what the engine gets to exactly what the
/// script will replay: the pointer on the fraction written, at most one press or release of the pointer
/// and of each key a frame, and the pointer resting on its last point while it is up (a script has no
/// hover). Replaying the file at the same window size and step feeds the engine the same input bit for bit.
/// Every frame that adds a line is flushed, so a crash keeps what was played.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    // rounded well inside the replay's tolerance, so a written time falls on the frame it came from
    private const string TimeFormat = "0.#######";

    private static readonly Key[] RecordedKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly string[] KeyNames = BuildKeyNames();

    private readonly IInputSource inner;
    private readonly Engine engine;
    private readonly StreamWriter writer;
    private readonly double origin;
    private readonly Action<string> sceneLoaded;
    private readonly char[] line = new char[128];

    // the input as the replay will hold it, which is what the engine is given
    private readonly bool[] keys = new bool[InputState.KeySlots];
    private readonly bool[] keyTargets = new bool[InputState.KeySlots];
    private bool held;
    private bool pointerKnown; // once a press is written the replay keeps the pointer on its last point
    private Vector2 point;     // fractions of the last pointer line
    private long pointFrame;   // frame of the last pointer line
    private long frame;
    private double previousTime;
    private int width, height;
    private bool disposed;

    public string Path { get; }

    /// <summary>Frames polled since the recording started.</summary>
    public long FramesRecorded => frame;

    /// <summary>
    /// Starts the file at <paramref name="path"/> with a header naming the run; the window size is the
    /// engine's now. Throws <see cref="StartupException"/> when the file cannot be written.
    /// </summary>
    public InputRecorder(IInputSource inner, Engine engine, string path, string scene, int seed, float step)
    {
        this.inner = inner;
        this.engine = engine;
        Path = path;
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StartupException($"cannot write the input recording '{path}': {e.Message}", e);
        }

        origin = engine.Time.RealTimeSinceStartup;
        width = engine.ScreenWidth;
        height = engine.ScreenHeight;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# recorded by Arcburst: scene \"{scene}\", window {width}x{height}, seed {seed}, step {step.ToString("R", CultureInfo.InvariantCulture)}"));
        writer.WriteLine("clock run");
        writer.Flush();

        // for a reader of the file; the replay counts from the start of the run whatever opens
        sceneLoaded = name =>
        {
            if (disposed) return;
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {(engine.Time.RealTimeSinceStartup - origin).ToString(TimeFormat, CultureInfo.InvariantCulture)} scene \"{name}\" opened"));
            writer.Flush();
        };
        engine.Scenes.SceneLoaded += sceneLoaded;
    }

    public void Poll(Engine engine)
    {
        var input = engine.Input;
        // before the first press the replay leaves the pointer where it was
        var resting = input.PointerPosition;
        inner.Poll(engine);
        if (disposed) return;

        frame++;
        double t = engine.Time.RealTimeSinceStartup - origin;
        bool wrote = false;
        if (engine.ScreenWidth != width || engine.ScreenHeight != height)
        {
            width = engine.ScreenWidth;
            height = engine.ScreenHeight;
            // positions stay fractions, but a replay at the first size no longer lands on the same pixels
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {t.ToString(TimeFormat, CultureInfo.InvariantCulture)} window resized to {width}x{height}"));
            wrote = true;
        }

        bool wasHeld = held;
        held = Settle(wasHeld, input.PointerHeld, input.PointerWentDown, input.PointerWentUp);
        if (held || wasHeld)
        {
            var f = ToFraction(input.PointerPosition, width, height);
            if (!wasHeld)
            {
                WritePointer(t, "down", f);
                pointerKnown = true;
                point = f;
                wrote = true;
            }
            else if (f != point || !held)
            {
                // the replay interpolates between listed points: pin the spot it stood still on until now
                if (f != point && pointFrame < frame - 1) WritePointer(previousTime, "move", point);
                WritePointer(t, held ? "move" : "up", f);
                point = f;
                wrote = true;
            }
        }

        for (int i = 0; i < RecordedKeys.Length; i++)
        {
            var k = RecordedKeys[i];
            int slot = (int)k;
            keyTargets[slot] = Settle(keys[slot], input.GetKey(k), input.GetKeyDown(k), input.GetKeyUp(k));
        }

        // give the engine what the replay will give it, from the state the replay starts the frame in
        input.Rewind(wasHeld, keys);
        input.SetPointer(pointerKnown ? ScriptedInput.ToPixels(point, width, height) : new Vector2(resting.X, resting.Y), held);
        for (int i = 0; i < RecordedKeys.Length; i++)
        {
            var k = RecordedKeys[i];
            int slot = (int)k;
            bool down = keyTargets[slot];
            if (down == keys[slot]) continue;
            keys[slot] = down;
            input.SetKey(k, down);
            WriteKey(t, k, down);
            wrote = true;
        }

        previousTime = t;
        if (wrote) writer.Flush();
    }

    /// <summary>
    /// The held state a replay can give for this frame: one press or release at most. A press and a
    /// release inside one frame become a one-frame press (a release and re-press a one-frame release),
    /// undone by the source's next poll.
    /// </summary>
    private static bool Settle(bool before, bool now, bool wentDown, bool wentUp) =>
        now != before ? now : wentDown && wentUp ? !before : before;

    /// <summary>Pixels from the bottom-left to fractions from the top-left, kept inside the window as a script must.</summary>
    public static Vector2 ToFraction(Vector3 pixels, int width, int height) =>
        new(Unit(pixels.X / width), Unit(1 - pixels.Y / height));

    private static float Unit(float v) => float.IsNaN(v) || v <= 0 ? 0 : v >= 1 ? 1 : v;

    private void WritePointer(double time, string action, Vector2 fraction)
    {
        Span<char> s = line;
        int n = AppendTime(s, time);
        n = Append(s, n, action);
        s[n++] = ' ';
        n = AppendFraction(s, n, fraction.X);
        s[n++] = ' ';
        n = AppendFraction(s, n, fraction.Y);
        writer.WriteLine(s[..n]);
        pointFrame = frame;
    }

    private void WriteKey(double time, Key key, bool down)
    {
        Span<char> s = line;
        int n = AppendTime(s, time);
        n = Append(s, n, "key ");
        n = Append(s, n, KeyNames[(int)key]);
        n = Append(s, n, down ? " down" : " up");
        writer.WriteLine(s[..n]);
    }

    private static int AppendTime(Span<char> s, double time)
    {
        time.TryFormat(s, out int n, TimeFormat, CultureInfo.InvariantCulture);
        s[n++] = ' ';
        return n;
    }

    // the shortest text that reads back as the same float, so the replay computes the same pixels
    private static int AppendFraction(Span<char> s, int n, float v)
    {
        v.TryFormat(s[n..], out int written, "R", CultureInfo.InvariantCulture);
        return n + written;
    }

    private static int Append(Span<char> s, int n, string text)
    {
        text.AsSpan().CopyTo(s[n..]);
        return n + text.Length;
    }

    private static string[] BuildKeyNames()
    {
        var names = new string[InputState.KeySlots];
        foreach (var k in Enum.GetValues<Key>()) names[(int)k] = k.ToString();
        return names;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        engine.Scenes.SceneLoaded -= sceneLoaded;
        // where the session stopped: a replay run as long ends in the same state
        try
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# ended after {frame} frames: replay with --frames {frame}"));
        }
        catch (IOException e) { Log.Warning($"could not finish the input recording '{Path}': {e.Message}"); }
        writer.Dispose();
    }
}
