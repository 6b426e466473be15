/*
 * Checks the state digest from the bottom up: the hash writer against known values, then what does
 * and does not move the digest of a loaded level, then the line that --digest prints. The middle
 * tests go through DigestAfter, which builds a new run for each call, applies an optional change,
 * runs some frames and hashes the engine, so a changed run is compared with an unchanged one of
 * the same scene and length. The last tests go through Launch, which plays an input script
 * headless and returns what was written to standard output.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Game.Core;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Physics;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Core;

/// <summary>The digest of a run's state: the hash itself, what it covers and what it leaves out, and --digest.</summary>
public sealed class StateDigestTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // ------------------------------------------------------------------ the hash

    /// <summary>Reference values of xxHash64 with seed 0, as the xxHash project's own tool prints them.</summary>
    public static TheoryData<string, byte[], ulong> References => new()
    {
        { "nothing", [], 0xef46db3751d8e999UL },
        { "abc", "abc"u8.ToArray(), 0x44bc2cf5ad770999UL },
        { "0..99: three stripes and a tail of every size", Enumerable.Range(0, 100).Select(i => (byte)i).ToArray(), 0x6ac1e58032166597UL },
        { "1000 bytes", Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 + 3)).ToArray(), 0x5f235fa033f1a3fbUL },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void The_writer_is_xxhash64_however_the_bytes_are_split(string _, byte[] bytes, ulong expected)
    {
        // xxHash64 works on stripes of 32 bytes, so pieces of 31, 32 and 33 end just before, on
        // and just after a stripe, and the writer must carry the rest over. With 33, the 100 byte
        // case arrives as 33, 33, 33 and 1. int.MaxValue passes everything in one write, and the
        // empty case never enters the inner loop.
        foreach (int piece in new[] { int.MaxValue, 1, 3, 8, 31, 32, 33 })
        {
            var writer = new DigestWriter();
            for (int at = 0; at < bytes.Length; at += piece)
                writer.Write(bytes.AsSpan(at, Math.Min(piece, bytes.Length - at)));
            Assert.Equal(expected, writer.Hash);
            // The hex form is padded to 16 digits, so a hash with leading zeros keeps its width.
            Assert.Equal(expected.ToString("x16", CultureInfo.InvariantCulture), writer.ToHex());
        }
    }

    /// <summary>Pairs of writes that look alike and must not hash alike.</summary>
    public static TheoryData<string, Action<DigestWriter>, Action<DigestWriter>> LookAlikes => new()
    {
        { "0 and -0", w => w.Write(0f), w => w.Write(-0f) },
        { "a float and the next one", w => w.Write(1f), w => w.Write(MathF.BitIncrement(1f)) },
        { "where one string ends", w => { w.Write("ab"); w.Write("c"); }, w => { w.Write("a"); w.Write("bc"); } },
        { "null and empty", w => w.Write((string?)null), w => w.Write("") },
        { "the order of two values", w => { w.Write(1); w.Write(2); }, w => { w.Write(2); w.Write(1); } },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void Values_that_differ_hash_differently(string _, Action<DigestWriter> first, Action<DigestWriter> second)
    {
        // Each action gets a fresh writer, so only its own writes count. The pair 0 and -0
        // compares equal as floats, so it can differ here only if the writer takes the bits and
        // not the value.
        var a = new DigestWriter();
        first(a);
        var b = new DigestWriter();
        second(b);
        Assert.NotEqual(a.Hash, b.Hash);
    }

    [Fact]
    public void Text_is_hashed_as_its_length_and_utf16_code_units_so_it_does_not_depend_on_the_machine()
    {
        var typed = new DigestWriter();
        typed.Write("é€");
        var raw = new DigestWriter();
        // The length 2 as a little-endian 32-bit integer, counted in code units and not in bytes.
        // The text follows as E9 00 AC 20, which makes eight bytes in all.
        raw.Write([2, 0, 0, 0]);
        raw.Write(Encoding.Unicode.GetBytes("é€"));
        Assert.Equal(raw.Hash, typed.Hash);
    }

    // ------------------------------------------------------------------ what the digest covers

    private static string DigestAfter(string scene, Action<Engine>? change, int frames)
    {
        using var run = new LevelRun(scene);
        // The change comes before the frames: with 0 frames the digest shows the change itself,
        // with more it also shows whatever the change led to while the game ran.
        change?.Invoke(run.Engine);
        run.RunFrames(frames);
        string digest = StateDigest.Compute(run.Engine);
        // reading the state must not change it
        Assert.Equal(digest, StateDigest.Compute(run.Engine));
        return digest;
    }

    private static T First<T>(Engine e, Func<T, bool>? where = null) where T : class
    {
        var all = new List<T>();
        // Inactive objects are searched too, so a match that the level starts switched off is
        // still found. Without a filter the first object in the order of FindAll is taken, and
        // finding none fails the test here and not later on a null.
        e.FindAll(all, includeInactive: true);
        var found = all.FirstOrDefault(where ?? (_ => true));
        Assert.NotNull(found);
        return found;
    }

    /// <summary>
    /// Single throws unless exactly one root is named Canvas, and a wrong path throws with its
    /// name, so a renamed element cannot turn a test into one that changes nothing.
    /// </summary>
    private static SceneObject UI(Engine e, string path) =>
        e.Roots.Single(r => r.Name == "Canvas").Find(path) ?? throw new InvalidOperationException($"no Canvas/{path}");

    /// <summary>Scene, frames run after the change, and one small change to what decides the game.</summary>
    public static TheoryData<string, string, int, Action<Engine>> Changes => new()
    {
        { "an object moves by the smallest float step", "SC Level 1", 0, e =>
            {
                var t = First<Enemy>(e).Transform;
                // BitIncrement gives the neighbouring float, the smallest move a position can
                // make, so a digest that rounded positions would miss it.
                t.Position = t.Position with { X = MathF.BitIncrement(t.Position.X) };
            } },
        { "an object turns", "SC Level 1", 0, e => First<Enemy>(e).Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(0.001f, 0, 0) },
        { "an object is switched off", "SC Level 1", 0, e => First<BombLauncher>(e).SceneObject.SetActive(false) },
        { "a body's velocity", "SC Physics Test", 0, e =>
            {
                // The filter takes a body that is in the physics world and not kinematic, so the
                // velocity written belongs to a body the simulation moves.
                var body = First<Rigidbody>(e, b => b.IsInWorld && !b.isKinematic);
                body.velocity += new Vector3(0, 1e-3f, 0);
            } },
        { "a body's spin", "SC Physics Test", 0, e =>
            {
                var body = First<Rigidbody>(e, b => b.IsInWorld && !b.isKinematic);
                body.angularVelocity += new Vector3(1e-3f, 0, 0);
            } },
        { "a body turns kinematic", "SC Physics Test", 0, e => First<Rigidbody>(e, b => !b.isKinematic).isKinematic = true },
        { "an enemy is killed", "SC Level 1", 0, e => First<Enemy>(e).IsDead = true },
        { "a hostage is killed", "SC Level 3", 0, e => First<Hostage>(e).IsDead = true },
        { "a crate is broken", "SC Level 4", 1, e => First<Breakable>(e).Break() },
        { "a barrel goes off", "SC Level 5", 0, e => First<Explosive>(e).IsExploding = true },
        { "a bomb is counted as thrown", "SC Level 1", 0, e => First<GameManager>(e).numberOfBombsFired = 1 },
        { "the level is over", "SC Level 1", 0, e => First<GameManager>(e).isGameOver = true },
        { "the level is won", "SC Level 1", 0, e => First<GameManager>(e).GameSuccess() },
        { "another seed", "SC Level 1", 0, e => e.Random.Reseed(7) },
        { "one more random draw", "SC Level 1", 0, e => e.Random.NextUInt() },
        { "a stored key", "SC Level 1", 0, e => e.Store.SetInt("probe", 0) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_small_change_to_what_decides_the_game_changes_the_digest(string _, string scene, int frames, Action<Engine> change)
    {
        // Both runs use the same scene and frame count, so the change is the only thing that sets
        // them apart.
        Assert.NotEqual(DigestAfter(scene, null, frames), DigestAfter(scene, change, frames));
    }

    /// <summary>Scene, frames run after the change, and a change that only the picture shows.</summary>
    public static TheoryData<string, string, int, Action<Engine>> Presentation => new()
    {
        { "nothing at all", "SC Level 1", 30, _ => { } },
        { "a UI element moves", "SC Level 1", 30, e =>
            {
                var button = UI(e, "Page Game/Top/Pause Button");
                // The button is moved through its rect and through its transform, so neither way
                // of placing a UI element may reach the digest.
                button.GetComponent<UIRect>()!.anchoredPosition += new Vector2(40, -20);
                button.Transform.LocalPosition += new Vector3(1, 0, 0);
            } },
        { "a UI text changes", "SC Level 1", 30, e => First<Text>(e).text = "something else" },
        { "an object without a rect is added under the canvas", "SC Level 1", 30, e =>
            {
                // The marker gets no UIRect, so its place below the canvas is all that marks it as
                // part of the picture.
                var marker = new SceneObject("Marker");
                marker.SetParent(UI(e, "Page Game"), keepWorldPose: false);
            } },
        { "a rect is added outside any canvas", "SC Level 1", 30, e => new SceneObject("Loose Rect").AddComponent<UIRect>() },
        { "a UI element is switched off", "SC Level 1", 30, e => UI(e, "Page Game/Top/Pause Button").SetActive(false) },
        { "the window is resized to another shape", "SC Level 5", 90, e => e.SetScreenSize(900, 700) },
    };

    [Theory]
    [MemberData(nameof(Presentation))]
    public void A_change_only_the_picture_shows_leaves_the_digest_alone(string _, string scene, int frames, Action<Engine> change)
    {
        // Each row runs at least 30 frames after its change, so a picture change that leaked into
        // the simulation would have time to show.
        Assert.Equal(DigestAfter(scene, null, frames), DigestAfter(scene, change, frames));
    }

    [Fact]
    public void The_store_counts_by_its_contents_not_by_the_order_keys_were_written()
    {
        // No frame runs after the writes, so two results differ only by what the store holds.
        static string Stored(params (string Key, int Value)[] writes) => DigestAfter("SC Level 1", e =>
        {
            foreach (var (key, value) in writes) e.Store.SetInt(key, value);
        }, 0);

        Assert.Equal(Stored(("a", 1), ("b", 2)), Stored(("b", 2), ("a", 1)));
        // This half shows that the store is hashed at all; without it, a digest that ignored the
        // store would pass the line above.
        Assert.NotEqual(Stored(("a", 1), ("b", 2)), Stored(("a", 1), ("b", 3)));
    }

    // ------------------------------------------------------------------ --digest

    private string Launch(string script, params string[] extra)
    {
        using var log = new LogCapture(LogLevel.Error);
        string path = temp.Write(Guid.NewGuid().ToString("N") + ".txt", script);
        // The run outlasts the last scripted event by 1.5 s: a script whose only event is at 1.0
        // runs for 2.5 s.
        double seconds = InputScript.Load(path).Events.Max(e => e.Time) + 1.5;
        var stdout = new StringWriter();
        var launcher = new GameLauncher([typeof(Arcburst.Game.GameInfo).Assembly], null) { Out = stdout, Error = TextWriter.Null };
        // Each launch gets a data folder of its own. Stored keys are part of the digest, so
        // anything the first run saved would otherwise carry over and make a repeated run differ.
        // The seconds are written in the invariant culture so that a decimal comma cannot slip
        // into the argument.
        int code = launcher.Run([
            "--headless", "--level", "SC Level 1", "--input", path, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--data-dir", temp.File("data " + Guid.NewGuid().ToString("N")), "--log-level", "error", .. extra,
        ]);
        Assert.Equal(0, code);
        // An exit code of 0 is not enough: a run that logged an error is rejected as well.
        Assert.Empty(log.At(LogLevel.Error));
        return stdout.ToString();
    }

    /// <summary>
    /// The level's winning throw without the press of "next": the run ends on the level, so the digest
    /// holds where the throw left the bodies rather than only the next level's untouched start.
    /// </summary>
    private static string WinningScript =>
        string.Join('\n', LevelRun.Script("SC Level 1").Split('\n').Where(line => !line.Contains(" key ", StringComparison.Ordinal)));

    private static string ReAim(string script)
    {
        // the release point of the script's throw (time, "up", x, y), wherever the script puts it
        var up = script.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).First(w => w.Length >= 4 && w[1] == "up");
        // A line such as "1.5 up 0.5 0.6" gives the aim "0.5 0.6". It is joined with one space, so
        // Replace finds it only where the script also puts one space between x and y.
        string aim = up[2] + " " + up[3];
        // If the script already aimed at the new point, the replacement would change nothing and
        // the run would rightly end in the same state.
        Assert.NotEqual("0.4700 0.7300", aim);
        // Replace acts on each occurrence, so another event at the release point moves along with
        // it.
        return script.Replace(aim, "0.4700 0.7300");
    }

    /// <summary>A variation of the level's winning run, and whether it should end in the same state.</summary>
    public static TheoryData<string, Func<string, string>, string[], bool> Runs => new()
    {
        { "the same run again", s => s, [], true },
        { "a different aim", ReAim, [], false },
        { "a different seed", s => s, ["--seed", "5"], false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_headless_run_asked_for_the_digest_prints_one_line_that_the_same_run_repeats(string _, Func<string, string> vary, string[] extra, bool same)
    {
        // The first launch is the plain winning run in each row; only the second takes the
        // variation and the extra arguments.
        string first = Launch(WinningScript, "--digest");
        string second = Launch(vary(WinningScript), ["--digest", .. extra]);

        foreach (var output in new[] { first, second })
            Assert.Matches(new Regex(@"\Astate digest: [0-9a-f]{16}\r?\n\z"), output);
        // Comparing whole outputs is enough, since the pattern above allows one digest line and
        // nothing around it. The rows marked false matter as much as the true one: a digest that
        // never changed would fail them.
        Assert.Equal(same, first == second);
    }

    [Fact]
    public void Without_the_flag_a_headless_run_prints_nothing()
    {
        Assert.Equal("", Launch("1.0 down 0.5 0.75\n"));
    }
}
