/*
 * Plays timed deaths frame by frame and records when the log first reports success. The theory
 * feeds in the cases, and the test compares the recorded time, counted from the start of the loop,
 * with the expected one.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Actors;

/// <summary>Each enemy death restarts that enemy's three-second result check.</summary>
public sealed class ResultCheckTests
{
    /// <summary>
    /// In the second case the first death at 0.5 starts a check that ends at 3.5. By then the enemy
    /// killed at 2.5 is dead too, so that check already wins and nothing waits for 5.5.
    /// </summary>
    public static TheoryData<string, int, double[], double, double?> Cases => new()
    {
        // name, enemies, death times (the last entry may be a hostage's, given as a negative time), expected success time or none
        { "the only enemy", 1, new[] { 0.5 }, -1, 3.5 },
        { "two enemies 2 s apart: success 1 s after the last death", 2, new[] { 0.5, 2.5 }, -1, 3.5 },
        { "an enemy left alive", 2, new[] { 0.5 }, -1, null },
        { "a hostage dead with the last enemy", 1, new[] { 0.5 }, 0.5, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_level_is_won_at_the_end_of_the_first_check_that_finds_no_enemy_alive_and_no_hostage_dead(
        string _, int enemyCount, double[] deaths, double hostageDeath, double? success)
    {
        using var scene = new ActorScene();
        using var log = new LogLines();
        var enemies = Enumerable.Range(0, enemyCount).Select(i => scene.Enemy(new Vector3(i * 2, 0, 3))).ToList();
        var hostage = scene.Hostage(new Vector3(-3, 0, 3));
        double start = scene.Engine.Time.Now;
        double? succeededAt = null;

        for (int frame = 0; frame < 6 * 60; frame++)
        {
            double t = scene.Engine.Time.Now - start;
            // Deaths pair with enemies by index, so enemies beyond the end of the array stay
            // alive. The small margin keeps rounding in the clock from delaying a death by a
            // frame.
            for (int i = 0; i < deaths.Length; i++)
                if (!enemies[i].IsDead && t >= deaths[i] - 1e-6) enemies[i].IsDead = true;
            if (hostageDeath >= 0 && !hostage.IsDead && t >= hostageDeath - 1e-6) hostage.IsDead = true;
            scene.Blast.Run(1);
            // Keeps the first time only, as the line stays in the log on all later frames.
            if (succeededAt == null && log.At(LogLevel.Info).Contains("level succeeded")) succeededAt = scene.Engine.Time.Now - start;
        }

        if (success == null) Assert.Null(succeededAt);
        else Assert.Equal(success.Value, succeededAt!.Value, 1);
    }
}
