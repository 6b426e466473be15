/*
 * Checks the operations that move targets between BlastTargets sets, and that a blast carries on
 * when one of its targets fails to break. The table-driven test applies one named step to a filled
 * source and an empty second set, then compares the list counts, highlights and the barrel's
 * claim. The hand-over test looks at which objects end up listed. The last test plays a whole bomb
 * burst in a BlastScene, where the marker fills its lists by itself during the frames.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Game.Bombing;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Bombing;

/// <summary>The target lists that markers, bombs and barrels share, and the steps they share on them.</summary>
public sealed class BlastTargetsTests
{
    /// <summary>One of each kind, listed and highlighted, the explosive claimed by a bomb's marker.</summary>
    private sealed class Listed
    {
        public readonly Enemy Enemy = new SceneObject("Enemy").AddComponent<Enemy>();
        public readonly Hostage Hostage = new SceneObject("Hostage").AddComponent<Hostage>();
        public readonly Breakable Crate = new SceneObject("Crate").AddComponent<Breakable>();
        public readonly Explosive Barrel = new SceneObject("Barrel").AddComponent<Explosive>();
        public readonly BlastTargets Targets = new();

        public Listed()
        {
            // Marks the barrel as claimed, so that a step which drops the claim can be told from
            // one which keeps it.
            Barrel.fromBomb = true;
            Targets.Take(Enemy);
            Targets.Take(Hostage);
            Targets.Take(Crate);
            Targets.Take(Barrel);
        }

        public bool[] Highlights => new[] { Enemy.IsHighlighted, Hostage.IsHighlighted, Crate.IsHighlighted, Barrel.IsHighlighted };
    }

    /// <summary>
    /// The order is enemies, hostages, breakables, explosives.
    /// </summary>
    private static int[] Counts(BlastTargets t) =>
        new[] { t.enemyList.Count, t.hostageList.Count, t.breakableList.Count, t.explosiveList.Count };

    /// <summary>
    /// Each row starts from a source with one target of each kind and an empty other set. The two
    /// arrays are the counts after the step.
    /// </summary>
    public static TheoryData<string, int[], int[], bool, bool> Steps => new()
    {
        // step, what the source then lists, what the other set lists, highlights kept, claim kept
        { "take over", new[] { 0, 0, 0, 0 }, new[] { 1, 1, 1, 1 }, true, true },
        { "copy", new[] { 1, 1, 1, 1 }, new[] { 1, 1, 1, 1 }, true, true },
        { "take over from itself", new[] { 1, 1, 1, 1 }, new[] { 0, 0, 0, 0 }, true, true },
        { "unclaim", new[] { 1, 1, 1, 1 }, new[] { 0, 0, 0, 0 }, true, false },
        { "release", new[] { 0, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, false, false },
        { "un-highlight what an empty set lacks", new[] { 1, 1, 1, 1 }, new[] { 0, 0, 0, 0 }, false, true },
        { "un-highlight what a copy lacks", new[] { 1, 1, 1, 1 }, new[] { 1, 1, 1, 1 }, true, true },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_moves_the_lists_and_touches_highlights_and_claims_as_it_says(string step, int[] source, int[] other, bool highlighted, bool claimed)
    {
        // Comes before Listed, whose scene objects are created without being handed an engine.
        new Engine(new EngineOptions { RethrowHookExceptions = true });
        var listed = new Listed();
        var from = listed.Targets;
        var to = new BlastTargets();

        switch (step)
        {
            case "take over": to.TakeOver(from); break;
            case "copy": to.CopyFrom(from); break;
            // Source and destination are the same object here, so emptying the source after the
            // move would lose the lists. The counts must stay at one each.
            case "take over from itself": from.TakeOver(from); break;
            case "unclaim": from.Unclaim(); break;
            case "release": from.Release(); break;
            // The other set is empty, so all four targets are missing from it and lose their
            // highlight, while the lists and the claim stay.
            case "un-highlight what an empty set lacks": from.UnhighlightMissingFrom(to); break;
            case "un-highlight what a copy lacks":
                to.CopyFrom(from);
                // After the copy nothing is missing from the other set, so the highlights stay on.
                from.UnhighlightMissingFrom(to);
                break;
        }

        Assert.Equal(source, Counts(from));
        Assert.Equal(other, Counts(to));
        Assert.All(listed.Highlights, h => Assert.Equal(highlighted, h));
        Assert.Equal(claimed, !listed.Barrel.IsUnclaimed);
    }

    [Fact]
    public void A_hand_over_replaces_each_kind_found_and_keeps_the_last_list_of_a_kind_found_empty()
    {
        new Engine(new EngineOptions { RethrowHookExceptions = true });
        var kept = new Listed();
        var found = new BlastTargets();
        var newcomer = new SceneObject("Newcomer").AddComponent<Enemy>();
        found.Take(newcomer);

        // Only the enemy list of the found set has an entry. It replaces the kept enemy, while the
        // three empty lists leave the kept hostage, crate and barrel in place.
        found.HandOverTo(kept.Targets);

        Assert.Equal(new[] { newcomer }, kept.Targets.enemyList);
        Assert.Equal(new[] { kept.Hostage }, kept.Targets.hostageList);
        Assert.Equal(new[] { kept.Crate }, kept.Targets.breakableList);
        Assert.Equal(new[] { kept.Barrel }, kept.Targets.explosiveList);
    }

    [Fact]
    public void A_failed_break_does_not_stop_the_bombs_blast()
    {
        using var scene = new BlastScene();
        using var warnings = new LogCapture(LogLevel.Warning);
        scene.Floor();
        var log = new CreationLog();
        var spot = scene.Marker(Vector3.Zero);
        // Its debris throws when instantiated, so breaking this crate fails partway through the
        // blast. The other targets are also within the marker's default reach of 3.5.
        var bad = scene.Crate("Bad", new Vector3(2, 0, 0), debris: new ObjectTemplate("Broken Debris", Failing()));
        var good = scene.Crate("Good", new Vector3(-2, 0, 0), debris: BlastScene.Recorder("Good Debris", log));
        var barrel = scene.Barrel("Barrel", new Vector3(0, 0, -2.2f), explosion: BlastScene.Recorder("Barrel Explosion", log));
        var enemy = scene.Enemy("Enemy", new Vector3(0, 0, 2));
        // The marker needs frames to find its targets, and the bomb built below copies the
        // explosive list at that moment, so these must run first.
        scene.Run(3);
        // False sorts before true, so "Bad" comes first whatever order the marker found the crates
        // in.
        Assert.Equal(new[] { bad, good }, spot.breakableList.OrderBy(b => b.Name != "Bad"));

        var bomb = scene.Bomb(new Vector3(0.3f, 0.8f, 0.3f), spot, BlastScene.Recorder("Bomb Explosion", log));
        // RunUntil gives -1 when the condition never held, so zero or more means that the bomb
        // burst within the 120 frames.
        Assert.True(scene.RunUntil(() => log.Count("Bomb Explosion") > 0, 120) >= 0, "the bomb never burst");
        scene.Run(1);

        // The failed crate survives, but the enemy, the other crate and the barrel are still hit
        // and the bomb and its marker are still cleared away.
        Assert.True(enemy.IsDead);
        Assert.True(bad.IsAlive);
        Assert.False(good.IsAlive);
        Assert.True(barrel.IsExploding);
        Assert.False(bomb.IsAlive || spot.IsAlive);
        Assert.Contains(warnings.At(LogLevel.Warning), w => w.StartsWith("breaking 'Bad' failed", StringComparison.Ordinal));
    }

    private static SceneObject Failing()
    {
        var root = SceneObject.CreatePrototype("Broken Debris");
        // Added to the prototype, so the exception comes when the blast creates an instance and
        // not while the test is being set up.
        root.AddComponentRaw(new ThrowsOnCreate());
        return root;
    }
}
