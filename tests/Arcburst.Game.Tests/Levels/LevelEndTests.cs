using Arcburst.Game.Audio;
using Arcburst.Game.Core;
using Arcburst.Game.UI;

namespace Arcburst.Game.Tests.Levels;

/// <summary>A level that gets several end reports on a shipped scene: the first one wins, and the result page and its sound come once.</summary>
public sealed class LevelEndTests : IDisposable
{
    private LevelRun run = null!;

    public void Dispose() => run?.Dispose();

    // the winning script without its key presses, which would leave for the next level
    private static string WithoutKeys(string script) =>
        string.Join("\n", script.Split('\n').Where(l => !l.Contains(" key ", StringComparison.Ordinal)));

    public static TheoryData<string, string, int?, LevelResult, string, string, int> Paths => new()
    {
        // three enemies die one after another in a chain of barrels; each one's result check reports success
        { "SC Level 5", WithoutKeys(LevelRun.Script("SC Level 5")), null, LevelResult.Won, "level succeeded", "enemy died", 3 },
        // a hostage death fails at once; 4 s after the only throw the bomb check reports failure again
        { "SC Level 3", """
            1.00 down 0.5 0.75
            1.60 move 0.5 0.7079
            2.00 up 0.5 0.7079
            """, 1, LevelResult.Lost, "level failed", "hostage died", 1 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_first_report_ends_the_level_once_with_one_page_and_one_jingle(
        string scene, string script, int? budget, LevelResult result, string line, string deaths, int deathCount)
    {
        run = new LevelRun(scene, script, level => { if (budget is int b) level.maxNumberOfBombs = b; });
        var ui = UIGame.instance!;
        bool won = result == LevelResult.Won;
        var page = won ? ui.pageSucceeded! : ui.pageFailed!;
        var other = won ? ui.pageFailed! : ui.pageSucceeded!;
        int shown = 0, otherShown = 0;
        page.onIn.AddListener(() => shown++);
        other.onIn.AddListener(() => otherShown++);
        var jingle = new SoundStarts(page.audioIn!);
        var otherJingle = new SoundStarts(other.audioIn!);
        run.FrameDone += jingle.Sample;
        run.FrameDone += otherJingle.Sample;

        double ended = run.RunUntil(line);
        Assert.Equal(result, run.Level.Result);
        // long past every other report: the last result check, the bomb check 4 s after the throw
        run.Run(8);

        Assert.Equal(deathCount, run.Count(deaths));
        if (!won) Assert.True(run.Level.CurrentNumberOfLivingEnemies > 0 && !run.Level.CanShoot, "the bomb check had nothing to report");
        Assert.Equal(1, run.Count(line));
        Assert.Equal(0, run.Count(won ? "level failed" : "level succeeded"));
        Assert.Equal(result, run.Level.Result);
        Assert.True(run.Level.isGameOver);
        Assert.Equal(1, shown);
        Assert.True(page.State);
        Assert.Equal(0, otherShown);
        Assert.False(other.State);
        Assert.Equal(1, jingle.Starts);
        Assert.Equal(0, otherJingle.Starts);
        Assert.True(jingle.FirstAt >= ended, $"the jingle started at {jingle.FirstAt}, before the level ended at {ended}");
    }

    /// <summary>Counts the starts of one sound on the audio manager's voices, looked at after every frame.</summary>
    private sealed class SoundStarts(AudioData sound)
    {
        private readonly Dictionary<AudioUnit, float> playing = new();
        public int Starts { get; private set; }
        public double FirstAt { get; private set; } = double.NaN;

        public void Sample()
        {
            var manager = AudioManager.instance;
            if (manager == null || !manager.IsAlive) return;
            foreach (var unit in manager.audioUnits)
            {
                if (!unit.IsAlive || unit.audioData != sound || !unit.AudioSource.IsPlaying)
                {
                    playing.Remove(unit);
                    continue;
                }
                // a voice newly on this sound, or one whose play began again
                if (!playing.TryGetValue(unit, out float last) || unit.playingTimer < last)
                {
                    Starts++;
                    if (double.IsNaN(FirstAt)) FirstAt = unit.SceneObject.Engine!.Time.Now;
                }
                playing[unit] = unit.playingTimer;
            }
        }
    }
}
