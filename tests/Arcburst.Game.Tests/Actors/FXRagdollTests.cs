/*
 * Drives FXRagdoll through its public properties and methods on a Doll and checks the bodies,
 * colliders, animation, layers and warnings that result. Each test makes a PhysicsScene, builds a
 * Doll in it, writes to the ragdoll, and then either asserts at once or runs frames to let physics
 * act. Tests of warnings open a LogCapture only after the setup, so that the lines counted come
 * from the step under test. Bodies are read through the Doll's own objects, not through the
 * ragdoll's list, so they stay reachable when a test clears or damages that list.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Actors;

public sealed class FXRagdollTests
{
    [Fact]
    public void Switching_on_hands_the_bodies_to_physics_stops_the_animation_and_drops_the_carried_prop()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        // World position taken while the prop is still a child of the arm; losing its parent must
        // not move it.
        var propAt = doll.Prop.Transform.Position;
        float torsoY = doll.Torso.Transform.Position.Y;

        doll.Ragdoll.EnableRagdoll = true;

        Assert.All(doll.Bodies, rb => Assert.False(rb.isKinematic));
        Assert.All(doll.Colliders, c => Assert.False(c.isTrigger));
        Assert.False(doll.Animator.enabled);
        Assert.False(doll.Driver.enabled);
        Assert.False(doll.PropBody.isKinematic);
        Assert.Null(doll.Prop.Parent);
        Assert.Equal(propAt, doll.Prop.Transform.Position, new VectorTolerance(1e-5f));
        Assert.True(doll.Ragdoll.EnableRagdoll);
        Assert.False(doll.Ragdoll.IsKinematic);
        Assert.False(doll.Ragdoll.IsTrigger);

        scene.Run(90);
        // The torso starts at height 2.5, so a drop of more than 1 unit shows that gravity really
        // has the body and not just that the flags changed.
        Assert.True(doll.Torso.Transform.Position.Y < torsoY - 1f, $"the torso fell from {torsoY} to {doll.Torso.Transform.Position.Y}");
        Assert.True(doll.Prop.Transform.Position.Y < 0.3f, $"the prop fell to {doll.Prop.Transform.Position}");
        // the joint holds the arm's top at the torso's shoulder
        var shoulder = doll.Torso.Transform.TransformPoint(new Vector3(0.3f, 0.25f, 0));
        Assert.True(Vector3.Distance(shoulder, doll.Arm.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Switching_off_after_on_goes_back_to_animation_and_leaves_the_prop_where_it_fell()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        doll.Ragdoll.EnableRagdoll = true;
        scene.Run(90);
        // Hidden on purpose: the assert on ActiveSelf below can only pass if switching off makes
        // the detached prop active again.
        doll.Prop.SetActive(false);
        var propAt = doll.Prop.Transform.Position;

        doll.Ragdoll.EnableRagdoll = false;

        Assert.All(doll.Bodies, rb => Assert.True(rb.isKinematic));
        Assert.All(doll.Colliders, c => Assert.True(c.isTrigger));
        Assert.True(doll.Animator.enabled);
        Assert.True(doll.Driver.enabled);
        Assert.True(doll.Prop.ActiveSelf);
        Assert.Null(doll.Prop.Parent);
        // Compared without a tolerance, since no frame has run and switching off must not write
        // the prop's position at all.
        Assert.Equal(propAt, doll.Prop.Transform.Position);
        // kinematic again: the bodies stay where physics left them
        var torsoAt = doll.Torso.Transform.Position;
        scene.Run(30);
        Assert.Equal(torsoAt, doll.Torso.Transform.Position, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void Switching_on_twice_changes_nothing_visible()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        doll.Ragdoll.EnableRagdoll = true;
        scene.Run(20);
        // Taken in mid-fall. With no frame before the comparison below, any difference would come
        // from the second switch alone.
        var poses = Poses(doll);
        // A second detaching that added or removed a top-level object would change this count.
        int roots = scene.Engine.Roots.Count;

        doll.Ragdoll.EnableRagdoll = true;

        Assert.Equal(poses, Poses(doll));
        Assert.Equal(roots, scene.Engine.Roots.Count);
        Assert.Null(doll.Prop.Parent);
        Assert.All(doll.Bodies, rb => Assert.False(rb.isKinematic));
        // and the fall goes on from where it was
        scene.Run(1);
        Assert.True(doll.Torso.Transform.Position.Y < poses[0].Y);
    }

    [Fact]
    public void With_no_bodies_listed_the_switch_stops_the_animation_and_the_character_stays_frozen()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        // Both lists are emptied, so the switch reaches no body and no prop, yet it must still
        // stop the animator and the bone driver.
        doll.Ragdoll.rigidbodies.Clear();
        doll.Ragdoll.detachableObjects.Clear();
        var poses = Poses(doll);

        doll.Ragdoll.EnableRagdoll = true;
        scene.Run(60);

        Assert.False(doll.Animator.enabled);
        Assert.False(doll.Driver.enabled);
        // Poses covers the prop too: it stays in the hand, as it is no longer listed as
        // detachable.
        Assert.Equal(poses, Poses(doll));
        Assert.All(doll.Bodies, rb => Assert.True(rb.isKinematic));
    }

    /// <summary>
    /// Each case puts its bad entry at index 1, between torso and arm, making three entries. The
    /// test relies on both numbers in the warning text, and the arm behind the bad entry shows that
    /// the loop does not stop there.
    /// </summary>
    public static TheoryData<string, Action<Doll>> MissingBodies => new()
    {
        { "a null entry", d => d.Ragdoll.rigidbodies.Insert(1, null) },
        { "a removed body", d =>
            {
                var extra = new SceneObject("Extra");
                var rb = extra.AddComponent<Rigidbody>();
                // The list keeps this reference after the object is destroyed and a frame has run,
                // so the entry is a body that is gone and not a plain null.
                d.Ragdoll.rigidbodies.Insert(1, rb);
                extra.Engine!.Destroy(extra);
                extra.Engine.Frame(1 / 60f);
            } },
    };

    [Theory]
    [MemberData(nameof(MissingBodies))]
    public void A_missing_body_gets_one_warning_naming_the_character_and_the_switch_goes_on_for_the_others(string what, Action<Doll> breakList)
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene, "Enemy A");
        breakList(doll);
        // Opened after the list is broken, so nothing logged during the setup is counted.
        using var log = new LogCapture(LogLevel.Warning);

        doll.Ragdoll.EnableRagdoll = true;
        doll.Ragdoll.LayerName = "Debris";
        scene.Run(30);

        // Read after 30 more frames, so a warning repeated on each frame would push the count
        // above two.
        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count); // one for the switch, one for the layer move
        Assert.All(warnings, w => Assert.Contains("'Enemy A'", w));
        Assert.All(warnings, w => Assert.Contains("entry 1 of its 3 rigidbodies", w));
        Assert.All(doll.Bodies, rb => Assert.False(rb.isKinematic));
        Assert.All(doll.Colliders, c => Assert.False(c.isTrigger));
        Assert.All(doll.Bodies, rb => Assert.Equal(PhysicsScene.Debris, rb.SceneObject.Layer));
        Assert.True(PhysicsScene.AllFinite(scene.Engine), what);
    }

    /// <summary>
    /// The bare bone is added as the third entry, and the warning must give its full path from the
    /// root, which lets a maintainer find it in a large skeleton.
    /// </summary>
    [Fact]
    public void A_listed_body_without_a_collider_is_named_in_a_warning_and_the_others_switch()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        var bare = new SceneObject("Bare Bone");
        bare.SetParent(doll.Rig, false);
        bare.AddComponent<Rigidbody>().isKinematic = true;
        doll.Ragdoll.rigidbodies.Add(bare.GetComponent<Rigidbody>());
        using var log = new LogCapture(LogLevel.Warning);

        doll.Ragdoll.IsTrigger = false;

        var warning = Assert.Single(log.At(LogLevel.Warning));
        Assert.Contains("'Doll/Rig/Bare Bone' has no collider", warning);
        Assert.All(doll.Colliders, c => Assert.False(c.isTrigger));
    }

    /// <summary>
    /// The arm's mesh is a child of a listed body and keeps its layer, so the move does not go down
    /// the hierarchy. An unknown name is still stored and read back, although the bodies stay on
    /// the last layer that was found.
    /// </summary>
    [Fact]
    public void LayerName_moves_only_the_bodies_own_objects_and_an_unknown_name_moves_nothing()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);

        doll.Ragdoll.LayerName = "Debris";

        Assert.Equal("Debris", doll.Ragdoll.LayerName);
        Assert.Equal(PhysicsScene.Debris, doll.Torso.Layer);
        Assert.Equal(PhysicsScene.Debris, doll.Arm.Layer);
        Assert.Equal(PhysicsScene.Enemy, doll.ArmMesh.Layer);
        Assert.Equal(PhysicsScene.Enemy, doll.Root.Layer);
        Assert.Equal(0, doll.Prop.Layer);

        // Opened between the two writes, so the single warning can only belong to the unknown
        // name.
        using var log = new LogCapture(LogLevel.Warning);
        doll.Ragdoll.LayerName = "Rubble";
        Assert.Equal("Rubble", doll.Ragdoll.LayerName);
        Assert.Contains("no physics layer is named 'Rubble'", Assert.Single(log.At(LogLevel.Warning)));
        Assert.Equal(PhysicsScene.Debris, doll.Torso.Layer);
    }

    [Fact]
    public void Dead_bodies_on_the_debris_layer_pass_through_living_characters()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        // a living character's solid hit box right under the doll (the test layers ignore Debris against Enemy)
        scene.Box("Hit Box", new Vector3(0, 1.2f, 0), new Vector3(2, 0.4f, 2), PhysicsScene.Enemy);

        doll.Ragdoll.EnableRagdoll = true;
        // Set before the next frame runs, so physics never steps the freed bodies while they are
        // still on the Enemy layer.
        doll.Ragdoll.LayerName = "Debris";
        scene.Run(120);

        // The hit box is centred at height 1.2, so a torso resting on it would stay above that;
        // below 0.6 it must have passed through.
        Assert.True(doll.Torso.Transform.Position.Y < 0.6f, $"the torso lies on the floor, not on the hit box: {doll.Torso.Transform.Position}");
    }

    [Fact]
    public void The_properties_read_back_what_was_written_not_the_bodies_state()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        Assert.True(doll.Ragdoll.IsKinematic);
        Assert.True(doll.Ragdoll.IsTrigger);
        Assert.False(doll.Ragdoll.EnableRagdoll);

        doll.Ragdoll.CollisionDetecionMode = CollisionDetectionMode.ContinuousDynamic;
        Assert.All(doll.Bodies, rb => Assert.Equal(CollisionDetectionMode.ContinuousDynamic, rb.collisionDetectionMode));
        // The prop's body is not in the ragdoll's list, so a property write does not reach it.
        Assert.Equal(CollisionDetectionMode.Discrete, doll.PropBody.collisionDetectionMode);

        doll.Ragdoll.IsKinematic = false;
        // Changes one body behind the ragdoll's back; the property must go on returning the false
        // written to it.
        doll.TorsoBody.isKinematic = true;
        Assert.False(doll.Ragdoll.IsKinematic);
        Assert.Equal(CollisionDetectionMode.ContinuousDynamic, doll.Ragdoll.CollisionDetecionMode);
    }

    /// <summary>
    /// The search goes down from rigRoot with parents before children. It skips the inactive bone,
    /// but takes in the prop's body, because the prop still hangs under the arm.
    /// </summary>
    [Fact]
    public void FindObjects_lists_the_bodies_of_the_active_skeleton_in_hierarchy_order_and_finds_the_animator()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        var hidden = new SceneObject("Hidden Bone");
        hidden.SetParent(doll.Torso, false);
        hidden.AddComponent<Rigidbody>().isKinematic = true;
        hidden.SetActive(false);
        doll.Ragdoll.rigidbodies.Clear();
        doll.Ragdoll.animator = null;

        doll.Ragdoll.FindObjects();

        Assert.Equal(new[] { doll.TorsoBody, doll.ArmBody, doll.PropBody }, doll.Ragdoll.rigidbodies);
        Assert.Same(doll.Animator, doll.Ragdoll.animator);

        // With no rigRoot there is nothing to search, and the list must then be left as it is: the
        // arm put in by hand stays the only entry.
        doll.Ragdoll.rigRoot = null;
        doll.Ragdoll.rigidbodies.Clear();
        doll.Ragdoll.rigidbodies.Add(doll.ArmBody);
        doll.Ragdoll.FindObjects();
        Assert.Equal(new[] { doll.ArmBody }, doll.Ragdoll.rigidbodies);
    }

    /// <summary>
    /// The components must be gone without a frame in between. The list keeps its two entries even
    /// though their bodies no longer exist, so a later switch finds both missing and reports them
    /// together in one warning.
    /// </summary>
    [Fact]
    public void RemoveAll_strips_collider_joint_and_body_at_once_and_keeps_the_list()
    {
        using var scene = new PhysicsScene();
        var doll = Doll.Build(scene);
        int bodies = scene.World.BodyCount;

        doll.Ragdoll.RemoveAll();

        foreach (var bone in new[] { doll.Torso, doll.Arm })
        {
            Assert.Null(bone.GetComponent<Collider>());
            Assert.Null(bone.GetComponent<CharacterJoint>());
            Assert.Null(bone.GetComponent<Rigidbody>());
        }
        Assert.Equal(2, doll.Ragdoll.rigidbodies.Count);
        Assert.NotNull(doll.Prop.GetComponent<Rigidbody>());
        // Only the torso and arm bodies leave the physics world; the prop's body, which is not
        // listed, stays.
        Assert.Equal(bodies - 2, scene.World.BodyCount);
        // a switch on the stripped list only warns
        using var log = new LogCapture(LogLevel.Warning);
        doll.Ragdoll.EnableRagdoll = true;
        Assert.Contains("entries 0, 1 of its 2 rigidbodies", Assert.Single(log.At(LogLevel.Warning)));
    }

    /// <summary>
    /// Returns copies of the world positions in the order torso, arm, prop, so an earlier result
    /// does not change as the doll moves. Callers count on the torso being at index 0.
    /// </summary>
    private static List<Vector3> Poses(Doll doll) =>
        new() { doll.Torso.Transform.Position, doll.Arm.Transform.Position, doll.Prop.Transform.Position };
}
