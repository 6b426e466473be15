using Arcburst.Game.Levels;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Tests.Levels;

/// <summary>The hidden warm-up run: it plays the paths the player's first chain needs, silently, and leaves no trace.</summary>
public sealed class GameWarmUpTests
{
    [Fact]
    public void The_recipe_throws_sets_off_every_barrel_and_reaches_the_success_page()
    {
        using var run = new LevelRun(GameWarmUp.Scene, GameWarmUp.Script);
        run.Run(GameWarmUp.Seconds - run.Engine.Time.Now);
        Assert.Equal(1, run.Count("bomb thrown 1/1"));
        Assert.Equal(1, run.Count("level succeeded"));
        Assert.True(run.Count("enemy died") >= 3, string.Join(" | ", run.Lines));
    }

    [Fact]
    public void The_hidden_run_writes_no_line_and_needs_its_scene()
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());
        using var log = new LogCapture(LogLevel.Debug);
        Assert.True(WarmUp.RunNow(content));
        // only its own one-line report at debug level: nothing of the hidden level's lines
        Assert.All(log.Lines, l => Assert.StartsWith("warm-up: ", l.Message, StringComparison.Ordinal));
        Assert.Single(log.Lines);

        using var other = new ContentFixture();
        other.Write("scenes/SC Start.yaml", "objects: []\n");
        Assert.False(WarmUp.RunNow(other.Open()));
    }
}
