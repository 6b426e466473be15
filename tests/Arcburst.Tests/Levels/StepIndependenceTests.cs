using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Tests.Game;
using Arcburst.Tests.Hosting;
using Arcburst.Tests.Rules;

namespace Arcburst.Tests.Levels;

/// <summary>
/// The level rules do not depend on the frame step: each shipped level's winning script wins it, with the
/// same deaths, whether the game runs 30 or 240 frames a second.
/// </summary>
[Collection("Engine")]
public sealed class StepIndependenceTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        temp.Dispose();
    }

    public static TheoryData<string, string> LevelsAndSteps()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in PreviewOutcomeTests.Levels)
            foreach (var step in new[] { "1/30", "1/60", "1/144", "1/240" }) data.Add(level, step);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSteps))]
    public void The_winning_script_wins_at_every_step(string scene, string step)
    {
        string script = Path.Combine(LevelRun.LevelsFolder, scene + ".txt");
        // the result comes 3 s after the last death; stop before the next button takes the run elsewhere
        double seconds = InputScript.Load(script).Events.Where(e => e.Kind != InputEventKind.Key).Max(e => e.Time) + 5;
        var launcher = new GameLauncher([typeof(Arcburst.Game.GameInfo).Assembly], null) { Out = TextWriter.Null, Error = TextWriter.Null };
        int code = launcher.Run(["--headless", "--level", scene, "--input", script, "--dt", step,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", temp.File("data-" + step.Replace('/', '_'))]);

        Assert.Equal(0, code);
        var info = log.At(LogLevel.Info).ToList();
        Assert.Equal(1, info.Count(l => l == "level succeeded"));
        Assert.DoesNotContain("level failed", info);
        Assert.DoesNotContain("hostage died", info);
        Assert.DoesNotContain("bomb lost", info);
    }
}
