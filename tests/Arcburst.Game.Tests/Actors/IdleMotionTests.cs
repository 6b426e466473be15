/*
 * Checks the animator parameters that shipped characters start with, the arm poses these lead to,
 * and the swaying of the idle before and after a death. The tests read bones by their path in the
 * rig, so renaming a bone in a template breaks them. Both let two frames pass first, so that the
 * start-up values are set and the pose has reached the bones.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Actors;

/// <summary>The characters' start-up animation parameters and the procedural idle that reads them.</summary>
public sealed class IdleMotionTests
{
    /// <summary>
    /// Takes a point 0.3 down the lower arm in that bone's own space, so the result follows each
    /// rotation of the shoulder and elbow.
    /// </summary>
    private static Vector3 Hand(SceneObject character, string side) =>
        character.Find($"Rig/Torso/Upper Arm {side}/Lower Arm {side}")!.Transform.TransformPoint(new Vector3(0, -0.3f, 0));

    [Fact]
    public void An_enemy_starts_with_a_random_phase_and_the_armed_pose_a_hostage_with_a_random_phase_and_hands_up()
    {
        using var scene = new ActorScene();
        var enemyA = scene.Place("Enemy", new Vector3(-1, 0, 0));
        var enemyB = scene.Place("Enemy", new Vector3(1, 0, 0));
        var hostage = scene.Place("Hostage", new Vector3(3, 0, 0));
        scene.Blast.Run(2);

        var a = enemyA.GetComponent<Animator>()!;
        var b = enemyB.GetComponent<Animator>()!;
        var h = hostage.GetComponent<Animator>()!;
        Assert.InRange(a.GetFloat("Offset"), 0f, 1f);
        // Both enemies come from the same template, so a phase stored there instead of drawn for
        // each one would be equal here.
        Assert.NotEqual(a.GetFloat("Offset"), b.GetFloat("Offset"));
        Assert.Equal(1, a.GetInteger("IdleIndex"));
        Assert.NotEqual(0f, h.GetFloat("Offset"));
        // the hostage does not touch its pose index: it keeps the one its template gives
        Assert.Equal(2, h.GetInteger("IdleIndex"));

        // armed: both hands forward of the chest at about chest height
        var chest = enemyA.Find("Rig/Torso")!.Transform.TransformPoint(new Vector3(0, 0.4f, 0));
        foreach (var side in new[] { "L", "R" })
        {
            var hand = Hand(enemyA, side);
            Assert.True(hand.Z > chest.Z + 0.25f, $"{side} hand at {hand}, chest at {chest}");
            Assert.InRange(hand.Y, chest.Y - 0.35f, chest.Y + 0.2f);
        }
        // hands up: both hands above the head
        var head = hostage.Find("Rig/Torso/Head")!.Transform.Position;
        Assert.True(Hand(hostage, "L").Y > head.Y + 0.1f && Hand(hostage, "R").Y > head.Y + 0.1f);
        // Left must also be on the side of smaller X, which catches poses that cross or swap the
        // arms.
        Assert.True(Hand(hostage, "L").X < head.X && Hand(hostage, "R").X > head.X);
    }

    [Fact]
    public void The_idle_sways_out_of_step_between_characters_and_stops_once_the_ragdoll_has_the_body()
    {
        using var scene = new ActorScene();
        var enemyA = scene.Place("Enemy", new Vector3(-1, 0, 0));
        var enemyB = scene.Place("Enemy", new Vector3(1, 0, 0));
        scene.Blast.Run(2);
        var torsoA = enemyA.Find("Rig/Torso")!.Transform;
        var torsoB = enemyB.Find("Rig/Torso")!.Transform;

        var before = torsoA.LocalRotation;
        scene.Blast.Run(40);
        Assert.NotEqual(before, torsoA.LocalRotation);
        // Same template and same number of frames: the difference in sway has to come from the
        // phase.
        Assert.NotEqual(torsoA.LocalRotation, torsoB.LocalRotation);
        // the feet stay where they stood
        var foot = enemyA.Find("Rig/Torso/Upper Leg L/Lower Leg L")!.Transform.Position;
        scene.Blast.Run(40);
        // The point measured is the origin of the lower leg, which may drift by less than 0.02
        // while the torso sways.
        Assert.True(Vector3.Distance(foot, enemyA.Find("Rig/Torso/Upper Leg L/Lower Leg L")!.Transform.Position) < 0.02f);

        var idle = enemyA.GetComponent<IdleMotion>()!;
        enemyA.GetComponent<Enemy>()!.IsDead = true;
        var armR = enemyA.Find("Rig/Torso/Upper Arm R")!.Transform;
        // Index 1 is the IdleIndex that enemies start with, so this is the pose the idle would
        // write back if it were still running.
        var upperArmPose = EulerMath.FromEuler(IdleMotion.Pose(1).UpperR);
        scene.Blast.Run(60);
        // physics now moves the bones; nothing writes the idle pose back
        Assert.False(idle.SceneObject.GetComponent<Animator>()!.IsActiveAndEnabled);
        // The dot product of two equal rotations is 1; below 0.999 they differ by more than about
        // 5 degrees, so the arm has left the pose.
        Assert.True(Quaternion.Dot(armR.LocalRotation, upperArmPose) < 0.999f);
    }
}
