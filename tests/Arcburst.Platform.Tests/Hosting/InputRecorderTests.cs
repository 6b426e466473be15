/*
 * Checks that InputRecorder writes live input as a script which ScriptedInput can play back to the
 * same effect. A Session describes a run, and Drive steps an engine through it, taking a Sample of
 * the input state in each frame. Record wraps an input source in a recorder, Replay loads the
 * written file into a new engine, and the tests compare the two lists of samples. That only works
 * because both go through the same Drive, with scene loads and pauses at the same frames. Further
 * sources produce input a script cannot hold, such as hovering or two changes in one frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class InputRecorderTests
{
    /// <summary>What the engine held after input was polled, one frame.</summary>
    private readonly record struct Sample(long Frame, float X, float Y, bool Held, bool WentDown, bool WentUp, string Keys)
    {
        // "R" tells every float apart, so equal text is equal bits
        public string Exact => string.Create(CultureInfo.InvariantCulture,
            $"frame {Frame}: {X:R} {Y:R} {(Held ? "held" : "up")}{(WentDown ? " went-down" : "")}{(WentUp ? " went-up" : "")} keys [{Keys}]");
    }

    /// <summary>A run: window, step, frames, when the driver opens the second scene and pauses the game,
    /// and whether the input is the script below or a pointer wandering over raw pixels like a mouse.</summary>
    public sealed record Session(string Name, int Width, int Height, float Step, int Frames, int SceneAt, int PauseFrom, int PauseTo, bool Mouse = false)
    {
        /// <summary>
        /// The test runner shows this text for each theory row, so a failure names its session.
        /// </summary>
        public override string ToString() => Name;
    }

    // per-scene times: the part after the second scene opens counts from that load
    private const string PlayedScript = """
        0.05 down 0.3333333 0.6666667
        0.20 move 0.9 0.1
        0.25 move 0.9 0.1          # stands still, then moves on
        0.40 move 0.123457 0.987654
        0.45 key Space down
        0.47 key A down
        0.55 move 0.0 1.0           # held across the scene load
        0.60 key Space up
        0.62 up 1.0 0.0
        0.70 down 0.7142857 0.2857143
        0.71 key A up
        0.75 key Space down
        0.76 key Space up
        0.90 up 0.7142857 0.5
        1.00 key Return down
        1.01 down 0.1 0.1
        1.02 up 0.11 0.1
        1.30 key Return up
        """;

    /// <summary>
    /// SceneAt, PauseFrom and PauseTo are frame numbers counted from 1, so 0 turns them off. They
    /// are chosen to fall inside a drag: in the first session scene two opens before frame 34,
    /// after 33/60 = 0.55 s, while the script holds the pointer from 0.05 to 0.62. The odd window
    /// sizes make most fractions of the window inexact, which is where rounding would show.
    /// </summary>
    public static TheoryData<Session> Sessions() => new()
    {
        new Session("odd window at 1/60 s", 333, 517, 1f / 60f, 100, 34, 0, 0),
        new Session("project step, paused in a drag", 541, 961, 0.0166667f, 110, 40, 10, 30),
        new Session("coarse step, scene load in a drag", 101, 203, 0.05f, 50, 10, 0, 0),
        new Session("mouse pixels on an odd window", 333, 517, 1f / 60f, 120, 50, 70, 80, Mouse: true),
    };

    /// <summary>Drags over pixel positions (whole and half pixels, some outside the window) and presses keys, as a mouse and keyboard would.</summary>
    private sealed class MouseSource : IInputSource
    {
        /// <summary>
        /// Everything follows from the frame number alone, so a run with the recorder and one
        /// without get the same input. Frame 1, for example, gives x = 37 - 30 + 0.5 = 7.5 and y =
        /// 53 - 20 = 33, not held, with Space down. The cycles of 23, 7 and 11 frames share no
        /// factor, so pointer and key changes meet in varying combinations.
        /// </summary>
        public void Poll(Engine engine)
        {
            long f = engine.Time.FrameCount;
            float x = (f * 37 % 400) - 30 + (f % 2) * 0.5f;
            float y = f * 53 % 580 - 20;
            // held in runs of frames, standing still now and then
            bool held = f % 23 is > 2 and < 17;
            if (f % 23 is > 8 and < 12) { x = 100; y = 200; }
            engine.Input.SetPointer(new Vector2(x, y), held);
            engine.Input.SetKey(Key.Space, f % 7 < 3);
            engine.Input.SetKey(Key.Escape, f % 11 == 0);
        }
    }

    /// <summary>
    /// Builds a new source for each engine, because ScriptedInput is tied to the engine it is
    /// given.
    /// </summary>
    private static IInputSource Played(Engine engine, Session s) =>
        s.Mouse ? new MouseSource() : new ScriptedInput(InputScript.Parse(PlayedScript, "played.txt"), engine);

    private static Engine NewEngine(Session s)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true, ScreenWidth = s.Width, ScreenHeight = s.Height });
        InputProbe.OpenScene(engine, "SC First");
        return engine;
    }

    /// <summary>
    /// Steps the session's frames and returns one sample for each. Scene and time scale change
    /// between frames, before the frame with that number runs, so a pause from 10 to 30 covers
    /// frames 10 to 29. Changing this order affects recording and replay alike.
    /// </summary>
    private static List<Sample> Drive(Engine engine, Session s)
    {
        var samples = new List<Sample>();
        engine.AddPhaseHook(FramePhase.Late, _ => samples.Add(Take(engine)));
        for (int i = 1; i <= s.Frames; i++)
        {
            if (i == s.SceneAt) InputProbe.OpenScene(engine, "SC Second");
            if (i == s.PauseFrom) engine.Time.TimeScale = 0;
            if (i == s.PauseTo) engine.Time.TimeScale = 1;
            engine.Frame(s.Step);
        }
        return samples;
    }

    /// <summary>
    /// Writes the keys as text so that samples compare by value. A held key is its name, "+" marks
    /// a press in this frame, "-" a release, and "(up)" a key not held now: "Space+ " is a fresh
    /// press, "Space(up)- " a release. Each entry ends in a space, which expected strings must
    /// include.
    /// </summary>
    private static Sample Take(Engine engine)
    {
        var input = engine.Input;
        var keys = new StringBuilder();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            if (input.GetKey(k) || input.GetKeyDown(k) || input.GetKeyUp(k))
                keys.Append(k).Append(input.GetKey(k) ? "" : "(up)").Append(input.GetKeyDown(k) ? "+" : "").Append(input.GetKeyUp(k) ? "-" : "").Append(' ');
        }
        var p = input.PointerPosition;
        return new Sample(engine.Time.FrameCount, p.X, p.Y, input.PointerHeld, input.PointerWentDown, input.PointerWentUp, keys.ToString());
    }

    /// <summary>
    /// Takes a factory for the inner source because a scripted source needs the engine, which is
    /// made here. The samples are collected before the using disposes the recorder, so the file is
    /// closed by the time the caller replays it.
    /// </summary>
    private static List<Sample> Record(Session s, Func<Engine, IInputSource> inner, string path)
    {
        var engine = NewEngine(s);
        using var recorder = new InputRecorder(inner(engine), engine, path, "SC First", 7, s.Step);
        engine.InputSource = recorder;
        return Drive(engine, s);
    }

    /// <summary>
    /// Uses the same session on a new engine, with only the input source swapped for the file.
    /// Scene loads and pauses are not played from the file; Drive repeats them.
    /// </summary>
    private static List<Sample> Replay(Session s, string path)
    {
        var engine = NewEngine(s);
        engine.InputSource = new ScriptedInput(InputScript.Load(path), engine);
        return Drive(engine, s);
    }

    private static List<Sample> RecordPlayed(Session s, string path) => Record(s, engine => Played(engine, s), path);

    /// <summary>
    /// Compares what the game saw while recording with what it sees on replay. The recorder
    /// therefore has to pass on the values its file can reproduce; handing the game the raw input
    /// and rounding only in the file would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_recorded_session_replays_bit_for_bit(Session s)
    {
        using var folder = new TempFolder();
        var path = folder.File("recorded.txt");
        var recorded = RecordPlayed(s, path);
        var replayed = Replay(s, path);

        Assert.Equal(recorded.Select(x => x.Exact), replayed.Select(x => x.Exact));
    }

    /// <summary>
    /// The counterpart to the replay test: two runs that agree with each other could still both be
    /// wrong, so the recorded run is held against the same input played with no recorder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sessions))]
    public void Recording_gives_the_game_the_played_input_up_to_rounding(Session s)
    {
        using var folder = new TempFolder();
        var recorded = RecordPlayed(s, folder.File("recorded.txt"));
        var engine = NewEngine(s);
        engine.InputSource = Played(engine, s);
        var played = Drive(engine, s);

        Assert.Equal(played.Count, recorded.Count);
        // Makes sure the session really contains a pointer press and, below, a Space press;
        // otherwise the loop could pass having compared nothing of interest.
        Assert.Contains(played, x => x.WentDown);
        Assert.Contains(played, x => x.Keys.Contains("Space+"));
        for (int i = 0; i < played.Count; i++)
        {
            // Blanks the position on both sides so that frame number, button state and keys must
            // match exactly, while the position gets a tolerance of its own.
            Assert.Equal(played[i] with { X = 0, Y = 0 }, recorded[i] with { X = 0, Y = 0 });
            // a hovering pointer rests on its last point, see below
            if (!played[i].Held && !played[i].WentUp) continue;
            // a mouse outside the window is kept on its edge, as a script's fractions are
            Assert.Equal(Math.Clamp(played[i].X, 0, s.Width), recorded[i].X, 1e-3f);
            // Only the played value is clamped: a played -10 is expected as 0, and a recorded
            // value outside the window would still fail.
            Assert.Equal(Math.Clamp(played[i].Y, 0, s.Height), recorded[i].Y, 1e-3f);
        }
    }

    [Fact]
    public void The_file_names_the_run_counts_from_its_start_and_is_flushed_as_it_goes()
    {
        using var folder = new TempFolder();
        var path = folder.File("recorded.txt");
        // Only size and step matter here. The frame count is 0 because the test steps the engine
        // by hand instead of calling Drive.
        var s = new Session("plain", 100, 200, 0.1f, 0, 0, 0, 0);
        var engine = NewEngine(s);
        // With a step of 0.1 the move from 0.2 to 0.4 s passes x = 0.375 at 0.3 s, which is why
        // the file has a move line the played script lacks.
        var inner = new ScriptedInput(InputScript.Parse("0.2 down 0.25 0.5\n0.4 move 0.5 0.5\n0.5 key Escape down", "played.txt"), engine);
        using var recorder = new InputRecorder(inner, engine, path, "SC Level 3", 42, 0.1f);
        engine.InputSource = recorder;
        for (int i = 0; i < 5; i++) engine.Frame(0.1f);
        InputProbe.OpenScene(engine, "SC Second");
        engine.Frame(0.1f);

        // still open: what was played is on disk already
        string text;
        // The recorder still has the file open for writing, so the reader must allow shared
        // writes; on Windows a plain File.ReadAllText would be refused.
        using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            text = reader.ReadToEnd();
        Assert.Equal(
            [
                "# recorded by Arcburst: scene \"SC Level 3\", window 100x200, seed 42, step 0.1",
                "clock run",
                "0.2 down 0.25 0.5",
                "0.3 move 0.375 0.5",
                "0.4 move 0.5 0.5",
                "0.5 key Escape down",
                "# 0.5 scene \"SC Second\" opened",
            ],
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The header comment and the scene comment must not stop the parser from finding the clock
        // line.
        Assert.Equal(ScriptClock.Run, InputScript.Parse(text, path).Clock);
        // The sixth frame, after the second scene opened, adds no event line but still counts.
        Assert.Equal(6, recorder.FramesRecorded);
    }

    /// <summary>Input that changes twice inside one frame, which live devices can report and a script cannot.</summary>
    private sealed class FlickerSource : IInputSource
    {
        /// <summary>
        /// Frames 2 and 7 change the pointer and Space twice in a single poll. The position shifts
        /// with the frame number while held, so a change replayed in the wrong frame also gives a
        /// different point.
        /// </summary>
        public void Poll(Engine engine)
        {
            var input = engine.Input;
            var at = new Vector2(30, 40);
            switch (engine.Time.FrameCount)
            {
                case 2: // a tap inside the frame
                    input.SetPointer(at, true);
                    input.SetPointer(at, false);
                    input.SetKey(Key.Space, true);
                    input.SetKey(Key.Space, false);
                    break;
                case 5:
                case 6:
                case 8:
                    input.SetPointer(at + new Vector2(engine.Time.FrameCount, 0), true);
                    input.SetKey(Key.Space, true);
                    break;
                case 7: // let go and pressed again inside the frame
                    input.SetPointer(at, false);
                    input.SetPointer(at + new Vector2(7, 0), true);
                    input.SetKey(Key.Space, false);
                    input.SetKey(Key.Space, true);
                    break;
                default:
                    input.SetPointer(at, false);
                    input.SetKey(Key.Space, false);
                    break;
            }
        }
    }

    /// <summary>
    /// The second change is put off to the next frame. The tap in frame 2 becomes a press in 2 and
    /// a release in 3; the release and press in frame 7 become a release in 7 and a press in 8. The
    /// played input must already be spread this way while recording, or the replay would differ
    /// from it.
    /// </summary>
    [Fact]
    public void Two_changes_in_one_frame_are_spread_over_two_frames_and_replay_the_same()
    {
        using var folder = new TempFolder();
        var path = folder.File("recorded.txt");
        var s = new Session("flicker", 100, 100, 1f / 60f, 11, 0, 0, 0);
        var recorded = Record(s, _ => new FlickerSource(), path);
        var replayed = Replay(s, path);

        Assert.Equal(recorded.Select(x => x.Exact), replayed.Select(x => x.Exact));
        string Pointer(Sample x) => (x.Held ? "held" : "up") + (x.WentDown ? "+" : "") + (x.WentUp ? "-" : "");
        // the tap is a one-frame press; the release and re-press a one-frame release
        Assert.Equal(["up", "held+", "up-", "up", "held+", "held", "up-", "held+", "up-", "up", "up"], recorded.Select(Pointer));
        Assert.Equal(["", "Space+ ", "Space(up)- ", "", "Space+ ", "Space ", "Space(up)- ", "Space+ ", "Space(up)- ", "", ""], recorded.Select(x => x.Keys));
    }

    [Fact]
    public void The_pointer_rests_where_the_replay_keeps_it_while_up()
    {
        using var folder = new TempFolder();
        var s = new Session("hover", 200, 100, 0.1f, 6, 0, 0, 0);
        // The source hovers at x 50 and 100 in frames 1 and 2, but the game sees 0 until the press
        // at 150 in frame 3. After the release at 100 it stays there, although the source moves to
        // 50 in frame 5.
        var recorded = Record(s, _ => new HoverSource(), folder.File("recorded.txt"));
        // untouched until the first press, then on the release point: a script has no hover
        Assert.Equal([(0f, 0f), (0f, 0f), (150f, 50f), (100f, 50f), (100f, 50f), (100f, 50f)], recorded.Select(x => (x.X, x.Y)));
    }

    private sealed class HoverSource : IInputSource
    {
        /// <summary>
        /// Pressed in frame 3 only. In frame 4 the first call gives x = 200 % 200 = 0 and the
        /// second moves it to 100, so the release has to take the last position of the frame.
        /// </summary>
        public void Poll(Engine engine)
        {
            long f = engine.Time.FrameCount;
            engine.Input.SetPointer(new Vector2(50 * f % 200, 50), f is 3);
            if (f == 4) engine.Input.SetPointer(new Vector2(100, 50), false);
        }
    }

    [Fact]
    public void An_unwritable_file_is_a_startup_error()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the path needs a folder, so creating the recording fails
        // on any platform without relying on permissions. The error must come from the
        // constructor, before a frame has run.
        var blocker = folder.Write("taken", "");
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var e = Assert.Throws<StartupException>(() => new InputRecorder(new HoverSource(), engine, Path.Combine(blocker, "rec.txt"), "SC One", 0, 0.1f));
        Assert.StartsWith("cannot write the input recording", e.Message);
    }
}
