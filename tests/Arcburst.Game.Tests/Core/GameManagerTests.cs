/*
 * Checks the rules a GameManager keeps for one level: who is counted, when shooting is allowed,
 * how the level ends and what it tells the social platform. Each test builds an Engine before any
 * SceneObject, because new objects take no engine argument and belong to the current one. Results
 * are read from the component's properties, and the end of a level also from the captured log.
 */
using Arcburst.Game.Actors;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void The_counts_take_only_direct_children_that_carry_the_component()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var enemies = new SceneObject("Enemies");
        var hostages = new SceneObject("Hostages");
        Enemy AddEnemy(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.SetParent(parent, false);
            return o.AddComponent<Enemy>();
        }
        Hostage AddHostage(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.SetParent(parent, false);
            return o.AddComponent<Hostage>();
        }
        var a = AddEnemy(enemies, "A");
        AddEnemy(enemies, "B");
        new SceneObject("Crate").SetParent(enemies, false);           // no enemy component
        var group = new SceneObject("Group");
        group.SetParent(enemies, false);
        AddEnemy(group, "Nested");                                    // not a direct child
        var h = AddHostage(hostages, "H");
        AddHostage(hostages, "I");
        new SceneObject("Sign").SetParent(hostages, false);
        var level = new SceneObject("Level").AddComponent<GameManager>();
        level.enemyParent = enemies.Transform;
        level.hostageParent = hostages.Transform;
        engine.Frame(1 / 60f);

        // The four enemies' parent entries give two: A and B count, Crate has no Enemy, and Nested
        // sits one level too deep under Group. Enemies are counted while alive but hostages once
        // dead, so the second count starts at zero.
        Assert.Equal(2, level.CurrentNumberOfLivingEnemies);
        Assert.Equal(0, level.CurrentNumberOfDeadsHostage);
        // No frame runs between these changes and the assertions, so the counts must follow IsDead
        // at once.
        a.IsDead = true;
        h.IsDead = true;
        Assert.Equal(1, level.CurrentNumberOfLivingEnemies);
        Assert.Equal(1, level.CurrentNumberOfDeadsHostage);
    }

    [Theory]
    [InlineData(4, 5, false, true)]
    [InlineData(5, 5, false, false)]
    [InlineData(0, 5, true, false)]
    [InlineData(0, 0, false, false)]
    public void CanShoot_needs_budget_left_and_the_level_on(int fired, int max, bool over, bool canShoot)
    {
        // The result is not kept because building the engine is enough to make it current for the
        // SceneObject below.
        new Engine(new EngineOptions { RethrowHookExceptions = true });
        var level = new SceneObject("Level").AddComponent<GameManager>();
        level.numberOfBombsFired = fired;
        level.maxNumberOfBombs = max;
        level.isGameOver = over;
        // The number fired must stay below the maximum: 4 of 5 leaves one bomb, while 5 of 5 and 0
        // of 0 leave none. In the third row the whole budget remains, and only the finished level
        // forbids the shot.
        Assert.Equal(canShoot, level.CanShoot);
    }

    public static TheoryData<string, LevelResult, string> Reports => new()
    {
        { "S", LevelResult.Won, "level succeeded" },
        { "F", LevelResult.Lost, "level failed" },
        { "SSS", LevelResult.Won, "level succeeded" },
        { "SFF", LevelResult.Won, "level succeeded" },
        { "FSF", LevelResult.Lost, "level failed" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_first_report_ends_the_level_and_later_ones_are_ignored(string reports, LevelResult result, string line)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var level = new SceneObject("Level").AddComponent<GameManager>();
        engine.Frame(1 / 60f);
        Assert.Equal(LevelResult.None, level.Result);
        // Nothing here sets a bomb budget, so this also relies on the level having one above zero
        // by itself. It makes the later False meaningful, since no bomb is fired in between.
        Assert.True(level.CanShoot);

        foreach (char r in reports)
        {
            // S reports success and any other letter failure. For "SFF" the first call sets Won,
            // and the two failures after it change neither the result nor the log.
            if (r == 'S') level.GameSuccess();
            else level.GameFail();
        }

        Assert.True(level.isGameOver);
        Assert.False(level.CanShoot);
        Assert.Equal(result, level.Result);
        // Comparing the filtered list with a single entry proves that repeated reports add no
        // second line.
        Assert.Equal(new[] { line }, log.At(LogLevel.Info).Where(l => l.StartsWith("level ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_level_starts_the_social_platform_once_and_records_an_activation_for_each_later_level()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        new SceneObject("Level 1").AddComponent<GameManager>();
        engine.Frame(1 / 60f); // the completion callback runs on the next frame
        engine.Frame(1 / 60f);
        Assert.True(Arcburst.Game.Services.SocialPlatform.IsInitialized);
        Assert.Equal(1, Arcburst.Game.Services.SocialPlatform.Activations);
        new SceneObject("Level 2").AddComponent<GameManager>();
        // No frame runs after the second level is added, so its activation is recorded while the
        // component is being added, unlike the first start, which needed a frame for its callback.
        Assert.Equal(2, Arcburst.Game.Services.SocialPlatform.Activations);
    }
}
