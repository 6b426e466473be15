/*
 * Compares the state digest the game prints at the end of a run across window, headless and
 * recorded sessions. Digest and DigestAndLog run the desktop build with a named data folder and
 * extract the one hash; the tests compare such hashes for the same script and frame count. Equal
 * hashes mean that playing in a window, replaying headless and replaying a recording lead to the
 * same state.
 */
using System.Text.RegularExpressions;

namespace Arcburst.Window.Tests;

/// <summary>
/// One clock in every host: a script played in a real window reaches the very state a headless replay
/// reaches, and a window session recorded with --record replays headless to it as well.
/// </summary>
[Collection("Window")]
public sealed partial class ReplayWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"arcburst-replay-{Guid.NewGuid():N}");

    public ReplayWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file that is still in use must not turn a passed test into a failed one, so an
        // IOException during cleanup is dropped.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static string Repository(string relative)
    {
        // The scripts are not taken from the output folder, so this climbs from there to the
        // folder that holds Arcburst.slnx. The tests therefore have to run from inside the
        // repository.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Arcburst.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, relative);
    }

    /// <summary>
    /// Multiline lets the anchors match at each line of the output; in .NET the $ then stands only
    /// before \n or at the end.
    /// </summary>
    [GeneratedRegex(@"^state digest: ([0-9a-f]+)$", RegexOptions.Multiline)]
    private static partial Regex DigestLine();

    /// <summary>Runs the game with a fresh data folder and returns its one digest line's hash.</summary>
    private string Digest(string run, params string[] args) => DigestAndLog(run, args).digest;

    private (string digest, string output) DigestAndLog(string run, params string[] args)
    {
        // The run name becomes the data folder, so runs within one test need different names;
        // otherwise a later run would start from what an earlier one had saved.
        var all = args.Concat(["--data-dir", Path.Combine(folder, run), "--digest"]).ToArray();
        var (exit, output) = DesktopProcess.Run(all);
        Assert.True(exit == 0, $"{run}: exit {exit}\n{output}");
        var lines = DigestLine().Matches(output);
        Assert.True(lines.Count == 1, $"{run}: expected one digest line\n{output}");
        return (lines[0].Groups[1].Value, output);
    }

    [WindowFact]
    public void The_window_replay_of_the_playthrough_reaches_the_headless_replays_state()
    {
        string script = Repository("tests/playthrough.txt");
        // Both runs need the same number of frames, since the digest describes the state in which
        // a run ends.
        string headless = Digest("headless", "--headless", "--input", script, "--frames", "720");
        string window = Digest("window", "--input", script, "--frames", "720");
        Assert.Equal(headless, window);
    }

    [WindowFact]
    public void A_recorded_window_session_replays_headless_to_the_same_state_and_wins_the_same()
    {
        string script = Repository("tests/levels/SC Level 5.txt");
        string recording = Path.Combine(folder, "session.txt");
        // The window run plays the script and records it at the same time, so one session gives
        // both the digest and the file to replay.
        var (window, played) = DigestAndLog("window", "--level", "SC Level 5", "--input", script, "--record", recording, "--frames", "600");
        Assert.Contains("level succeeded", played);

        string text = File.ReadAllText(recording);
        Assert.StartsWith("# recorded by Arcburst: scene \"SC Level 5\", window 540x960, seed 0", text);
        Assert.Contains("# ended after 600 frames", text);
        // This run reads the recording, the next one the script itself.
        string replay = Digest("replay", "--headless", "--level", "SC Level 5", "--input", recording, "--frames", "600");
        string original = Digest("original", "--headless", "--level", "SC Level 5", "--input", script, "--frames", "600");
        Assert.Equal(window, replay);
        // With the check above this makes all three digests equal, so the recording matches both
        // the window session and a direct headless run of the script.
        Assert.Equal(original, replay);
    }
}
