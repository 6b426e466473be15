using System.Globalization;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Core;

/// <summary>
/// Engines that run side by side on their own threads share nothing but the parsed content: each wins its
/// level and ends in exactly the state it reaches when it runs alone.
/// </summary>
public sealed class ParallelEnginesTests
{
    // every shipped level, and two of them twice, so that two engines also play the same level at once
    private static readonly string[] Scenes =
        ["SC Level 1", "SC Level 2", "SC Level 3", "SC Level 4", "SC Level 5", "SC Level 6", "SC Level 5", "SC Level 1"];

    // the script wins the level and then presses the success page's next button, so the next level opens too
    private static (bool Won, string Digest, int Thread) Play(string scene, ContentLibrary content)
    {
        string script = LevelRun.Script(scene);
        double seconds = InputScript.Parse(script, scene).Events.Max(e => e.Time) + 2;
        using var run = new LevelRun(scene, script, content: content);
        run.Run(seconds);
        bool won = run.Count("level succeeded") == 1 && run.Count("level failed") == 0 && run.Lines.First(l => l.StartsWith("scene loaded: ", StringComparison.Ordinal)) == "scene loaded: " + scene;
        return (won, StateDigest.Compute(run.Engine), Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Eight_engines_on_eight_threads_each_win_and_end_as_they_do_alone()
    {
        static ContentLibrary Shipped() => ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        var aloneContent = Shipped();
        var alone = Scenes.Distinct().ToDictionary(s => s, s => Play(s, aloneContent));

        // the eight share one library that nothing has read yet, so its files are parsed while they run
        var content = Shipped();

        var together = new (bool Won, string Digest, int Thread)[Scenes.Length];
        var errors = new Exception?[Scenes.Length];
        using var start = new Barrier(Scenes.Length);
        var threads = Scenes.Select((scene, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                together[i] = Play(scene, content);
            }
            catch (Exception e) { errors[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, e => Assert.Null(e));
        Assert.Equal(Scenes.Length, together.Select(r => r.Thread).Distinct().Count());
        for (int i = 0; i < Scenes.Length; i++)
        {
            Assert.True(alone[Scenes[i]].Won, $"{Scenes[i]} alone did not win");
            Assert.True(together[i].Won, $"{Scenes[i]} on thread {i} did not win");
            Assert.True(alone[Scenes[i]].Digest == together[i].Digest,
                string.Create(CultureInfo.InvariantCulture, $"{Scenes[i]} on thread {i}: digest {together[i].Digest}, alone {alone[Scenes[i]].Digest}"));
        }
    }
}
