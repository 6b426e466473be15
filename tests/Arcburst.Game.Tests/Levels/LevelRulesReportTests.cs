/*
 * Drives a GameManager and its rules without a scene or any physics, by marking actors dead and
 * counting throws at chosen times. The constructor builds the level, subscribes to its events and
 * runs one frame to open it; from then on time moves only when a test calls engine.Frame. The main
 * test turns a short text of timed reports into calls of Apply and compares the result, and the
 * moment it came, with the table. The remaining tests call the level directly to check its
 * announcements and that only the first result counts.
 */
using System.Globalization;
using Arcburst.Game.Actors;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Levels;

/// <summary>
/// The level's rules as a type: deaths and throws reported in various orders, and what the rules announce.
/// The level holds enemies A and B and hostage H, with a budget of two bombs.
/// </summary>
public sealed class LevelRulesReportTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second; it is also the precision with which the end of a level can be
    /// timed.
    /// </summary>
    private const float Dt = 1 / 60f;
    private readonly LogCapture log = new();
    /// <summary>
    /// An exception thrown in a component's hook is passed on and fails the test, so it cannot hide
    /// behind a result that never comes.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions { RethrowHookExceptions = true });
    private readonly GameManager level;
    private readonly Dictionary<string, SceneObject> actors = new();
    private readonly List<(double At, LevelResult Result)> ended = new();
    private readonly List<(int Fired, int Max)> counts = new();
    /// <summary>
    /// The engine's time after the opening frame. The times in the table and in the ended list
    /// count from here.
    /// </summary>
    private double opened;

    public LevelRulesReportTests()
    {
        var enemies = new SceneObject("Enemies");
        var hostages = new SceneObject("Hostages");
        level = new SceneObject("Level").AddComponent<GameManager>();
        level.enemyParent = enemies.Transform;
        level.hostageParent = hostages.Transform;
        level.maxNumberOfBombs = 2;
        foreach (var name in new[] { "A", "B" }) actors[name] = Child(enemies, name, o => o.AddComponent<Enemy>());
        actors["H"] = Child(hostages, "H", o => o.AddComponent<Hostage>());
        // Both handlers are attached before the first frame because the opening itself announces
        // the count, as (0, 2). The budget is set before it for the same reason. The handler reads
        // the opening time only when the level ends, so it does not matter that this is assigned
        // later.
        level.Rules.LevelEnded += r => ended.Add((engine.Time.Now - opened, r));
        level.Rules.BombsChanged += (fired, max) => counts.Add((fired, max));
        engine.Frame(Dt);
        opened = engine.Time.Now;
    }

    public void Dispose() => log.Dispose();

    private static SceneObject Child(SceneObject parent, string name, Action<SceneObject> add)
    {
        // The object is put under its parent before the component is added, so an actor already
        // has its place in the level when its component arrives.
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        add(o);
        return o;
    }

    /// <summary>
    /// Reports, at seconds since the level opened: "A" or "B" an enemy dies, "H" the hostage dies, "T" a bomb
    /// is thrown, "xA" A's object is removed, "oA" A's object is switched off, "xL" the level object is removed.
    /// </summary>
    public static TheoryData<string, string, LevelResult, double?> Orders => new()
    {
        { "the first death's check finds every enemy dead", "A@0 B@1", LevelResult.Won, 3 },
        { "the same deaths the other way round", "B@0 A@1", LevelResult.Won, 3 },
        { "an enemy left alive", "A@0", LevelResult.None, null },
        { "a hostage between the deaths loses at once", "A@0 H@1 B@2", LevelResult.Lost, 1 },
        { "a hostage first loses at once", "H@0 A@1 B@1", LevelResult.Lost, 0 },
        { "a hostage before the first check loses", "A@0 B@1 H@2", LevelResult.Lost, 2 },
        { "a hostage after the win changes nothing", "A@0 B@1 H@3.5", LevelResult.Won, 3 },
        { "a second strike on each body starts its check over", "A@0 B@0 A@2 B@2", LevelResult.Won, 5 },
        { "bodies removed after their deaths still count as dead", "A@0 B@1 xA@2 xB@2", LevelResult.Won, 3 },
        { "bodies switched off after their deaths still count as dead", "A@0 B@1 oA@2 oB@2", LevelResult.Won, 3 },
        { "the budget spent with enemies alive loses 4 s after the last throw", "T@0 T@1", LevelResult.Lost, 5 },
        { "an enemy check that fails leaves the budget check to lose", "T@0 A@0.5 T@1", LevelResult.Lost, 5 },
        { "the budget check finds nobody alive, the death check in the same frame wins", "T@0 T@1 A@2 B@2", LevelResult.Won, 5 },
        { "a removed level decides nothing", "A@0 B@1 xL@2", LevelResult.None, null },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Reports_in_any_order_end_the_level_once_with_the_first_result(string _, string reports, LevelResult result, double? at)
    {
        var pending = reports.Split(' ').Select(r => r.Split('@'))
            .Select(p => (What: p[0], At: double.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        // Ten seconds go well past the latest expected end, at 5, so a second result or a late one
        // would still be caught.
        while (engine.Time.Now - opened < 10)
        {
            double t = engine.Time.Now - opened;
            // The copy made by ToList allows removal from the list inside the loop. The small
            // margin makes up for rounding in the summed frame times, which could otherwise delay
            // a report by a frame. Reports due together are applied in the order written, before
            // the frame runs.
            foreach (var r in pending.Where(r => r.At <= t + 1e-6).ToList())
            {
                Apply(r.What);
                pending.Remove(r);
            }
            engine.Frame(Dt);
        }

        Assert.Equal(result, level.Rules.Result);
        Assert.Equal(result != LevelResult.None, level.isGameOver);
        if (at is double expected)
        {
            var (endedAt, endedWith) = Assert.Single(ended);
            Assert.Equal(result, endedWith);
            // A check is only noticed when a frame runs, so the end may come up to one frame after
            // the exact time, but not before it.
            Assert.InRange(endedAt, expected - 1e-6, expected + Dt + 1e-6);
        }
        else Assert.Empty(ended);
        Assert.Equal(result == LevelResult.None ? 0 : 1, log.At(LogLevel.Info).Count(l => l is "level succeeded" or "level failed"));
    }

    private void Apply(string what)
    {
        switch (what)
        {
            // Setting the flag counts as a strike even when it is already true, which is how a
            // repeated report such as "A@0 A@2" starts the check over.
            case "A" or "B": actors[what].GetComponent<Enemy>()!.IsDead = true; break;
            case "H": actors[what].GetComponent<Hostage>()!.IsDead = true; break;
            case "T": level.Rules.BombThrown(); break;
            case "xL": engine.Destroy(level.SceneObject); break;
            default:
                // The first letter is the action and the rest the actor's name, so "oB" switches B
                // off. "xL" needs its own case above, since the level is not among the actors and
                // the lookup would throw.
                var o = actors[what[1..]];
                if (what[0] == 'x') engine.Destroy(o);
                else o.SetActive(false);
                break;
        }
    }

    [Fact]
    public void The_bomb_count_is_announced_at_the_opening_and_at_each_change_with_the_budget()
    {
        level.Rules.BombThrown();
        level.NumberOfBombsFired = 2;
        // a bare write announces nothing and checks nothing
        level.numberOfBombsFired = 1;
        engine.Frame(Dt);

        // The opening gives (0, 2), BombThrown gives (1, 2) and the property's setter gives (2,
        // 2). The field written afterwards adds no entry, even once a frame has run.
        Assert.Equal(new[] { (0, 2), (1, 2), (2, 2) }, counts);
        Assert.Equal(1, level.Rules.BombsFired);
        // The field's value is what the rules count with: at 1 of 2 there is a bomb left, although
        // 2 was announced before.
        Assert.True(level.CanShoot);
    }

    [Fact]
    public void Result_reports_straight_to_the_level_come_once_and_a_level_closed_by_hand_announces_nothing()
    {
        // No frame runs between these calls, so the loss is announced within the first one. The
        // success and the second failure find the level already ended and add nothing.
        level.GameFail();
        level.GameSuccess();
        level.Rules.Fail();
        Assert.Equal(new[] { LevelResult.Lost }, ended.Select(e => e.Result));

        var other = new SceneObject("Other Level").AddComponent<GameManager>();
        var heard = 0;
        other.Rules.LevelEnded += _ => heard++;
        // Setting the flag directly closes the level without a result. The success reported next
        // is ignored, so the result stays None, no handler is called and shooting is refused.
        other.isGameOver = true;
        other.GameSuccess();
        Assert.Equal(0, heard);
        Assert.Equal(LevelResult.None, other.Result);
        Assert.False(other.CanShoot);
    }
}
