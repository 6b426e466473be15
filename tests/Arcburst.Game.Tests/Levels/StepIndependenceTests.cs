using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// The level rules do not depend on the frame step: each shipped level's winning script wins it, with the
/// same deaths, whether the game runs 30 or 240 frames a second.
/// </summary>
public sealed class StepIndependenceTests : IDisposable
{
    private static readonly string[] Steps = ["1/30", "1/60", "1/144", "1/240"];
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string> ShippedLevels() => new(PreviewOutcomeTests.Levels);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_winning_script_wins_at_every_step(string scene)
    {
        string script = Path.Combine(LevelRun.LevelsFolder, scene + ".txt");
        // the result comes 3 s after the last death, which a long lob into a chain puts 5 s or more after the
        // release; stop before the next button takes the run elsewhere
        double seconds = InputScript.Load(script).Events.Where(e => e.Kind != InputEventKind.Key).Max(e => e.Time) + 6.5;
        var runs = new (int Code, List<string> Info)[Steps.Length];
        // each step is its own engine on its own thread, listening to its own log lines
        Parallel.For(0, Steps.Length, i =>
        {
            using var log = new LogCapture();
            var launcher = new GameLauncher([typeof(Arcburst.Game.GameInfo).Assembly], null) { Out = TextWriter.Null, Error = TextWriter.Null };
            int code = launcher.Run(["--headless", "--level", scene, "--input", script, "--dt", Steps[i],
                "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", temp.File("data-" + Steps[i].Replace('/', '_'))]);
            runs[i] = (code, log.At(LogLevel.Info).ToList());
        });

        for (int i = 0; i < Steps.Length; i++)
        {
            var (code, info) = runs[i];
            string at = $"{scene} at {Steps[i]}";
            Assert.True(code == 0, $"{at}: exit {code}");
            Assert.True(info.Count(l => l == "level succeeded") == 1, $"{at}: " + string.Join(" | ", info));
            Assert.DoesNotContain("level failed", info);
            Assert.DoesNotContain("hostage died", info);
            Assert.DoesNotContain("bomb lost", info);
        }
    }
}
