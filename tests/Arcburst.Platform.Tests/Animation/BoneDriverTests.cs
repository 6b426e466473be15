/*
 * Tests that BoneDriver pulls bones towards their targets by a weight when the engine runs a
 * frame. Rig builds a small character with one bone, one target and one constraint, and the tests
 * then step the engine and read the bone's transform. They cover blending, switching the driver
 * off and on, and a constraint that lacks its target.
 */
using System.Numerics;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Animation;

public sealed class BoneDriverTests
{
    /// <summary>
    /// Bone and target both hang from an unmoved root, so their local and world values agree. The
    /// bone rests at (0, 1.6, 0) unturned, the target at (1, 1.6, 2) with a yaw of 90 degrees.
    /// </summary>
    private static (Engine Engine, Transform Bone, Transform Target, BoneDriver Driver) Rig(float weight, bool position)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var root = new SceneObject("Character");
        var bone = new SceneObject("Head");
        bone.SetParent(root, false);
        bone.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var target = new SceneObject("Look Target");
        target.SetParent(root, false);
        target.Transform.LocalPosition = new Vector3(1, 1.6f, 2);
        target.Transform.EulerAngles = new Vector3(0, 90, 0);
        var driver = root.AddComponent<BoneDriver>();
        driver.constraints.Add(new BoneConstraint { bone = bone.Transform, target = target.Transform, weight = weight, position = position });
        return (engine, bone.Transform, target.Transform, driver);
    }

    [Theory]
    [InlineData(1f, false, 90f, 0f)]
    [InlineData(0.5f, false, 45f, 0f)]
    [InlineData(0f, false, 0f, 0f)]
    [InlineData(1f, true, 90f, 1f)]
    [InlineData(0.5f, true, 45f, 0.5f)]
    public void While_on_each_bone_is_put_on_its_target_by_the_weight_after_the_frames_updates(float weight, bool position, float yaw, float moved)
    {
        var (engine, bone, _, _) = Rig(weight, position);

        engine.Frame(1 / 60f);

        Assert.Equal(yaw, bone.EulerAngles.Y, 2);
        // The expected place is a linear blend: at weight 0.5 the bone is at (0.5, 1.6, 1). With
        // position off, moved is 0 and the bone stays at rest whatever the weight.
        Assert.Equal(new Vector3(1, 1.6f, 2) * moved + new Vector3(0, 1.6f, 0) * (1 - moved), bone.Position, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void Switched_off_it_leaves_the_bones_to_whatever_moves_them()
    {
        var (engine, bone, target, driver) = Rig(1f, false);
        engine.Frame(1 / 60f);

        driver.enabled = false;
        target.EulerAngles = new Vector3(0, -30, 0);
        bone.EulerAngles = new Vector3(20, 0, 0);
        engine.Frame(1 / 60f);

        Assert.Equal(20f, bone.EulerAngles.X, 2);
        driver.enabled = true;
        engine.Frame(1 / 60f);
        // A dot product near 1 means the two rotations coincide, which avoids comparing Euler
        // angles that can be written in several ways.
        Assert.True(Quaternion.Dot(target.Rotation, bone.Rotation) > 0.99999f, $"the bone turns with its target again: {bone.EulerAngles}");
    }

    [Fact]
    public void A_constraint_without_a_bone_or_target_is_skipped_with_one_warning()
    {
        var (engine, bone, target, driver) = Rig(1f, false);
        // The broken constraint goes in front of the good one, so the last assertion also shows
        // that the loop carries on past it. Two frames are run to prove the warning isn't
        // repeated.
        driver.constraints.Insert(0, new BoneConstraint { bone = bone, target = null });
        using var log = new LogCapture(LogLevel.Warning);

        engine.Frame(1 / 60f);
        engine.Frame(1 / 60f);

        Assert.Contains("'Character': constraint 0 has no bone or no target", Assert.Single(log.At(LogLevel.Warning)));
        Assert.Equal(target.Rotation, bone.Rotation);
    }
}
