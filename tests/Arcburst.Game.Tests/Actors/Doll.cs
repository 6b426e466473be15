/*
 * Builds in code the character that the ragdoll tests act on, so that they know each body,
 * collider and offset exactly. Build adds a floor, makes the hierarchy from the root down with
 * Child and Body, wires the parts into an FXRagdoll, runs one frame and returns the references.
 * The tests then switch the ragdoll and read the same objects back through the properties here.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Actors;

/// <summary>
/// A small character held 2 units above a floor, stored animated: a torso body (box), an arm body
/// (capsule, jointed to the torso) with a visual child, a prop with its own body carried in the hand,
/// and an animator and a bone driver on the root.
/// </summary>
public sealed class Doll
{
    public required SceneObject Root, Rig, Torso, Arm, ArmMesh, Prop;
    public required FXRagdoll Ragdoll;
    public required Animator Animator;
    public required BoneDriver Driver;

    public Rigidbody TorsoBody => Torso.GetComponent<Rigidbody>()!;
    public Rigidbody ArmBody => Arm.GetComponent<Rigidbody>()!;
    public Rigidbody PropBody => Prop.GetComponent<Rigidbody>()!;
    /// <summary>
    /// The prop is left out, because the ragdoll holds it as a detachable object and not in its
    /// list of bodies; tests check PropBody on its own.
    /// </summary>
    public IEnumerable<Rigidbody> Bodies => new[] { TorsoBody, ArmBody };
    public IEnumerable<Collider> Colliders => new Collider[] { Torso.GetComponent<BoxCollider>()!, Arm.GetComponent<CapsuleCollider>()! };

    public static Doll Build(PhysicsScene scene, string name = "Doll")
    {
        scene.Floor();
        var root = new SceneObject(name) { Layer = PhysicsScene.Enemy };
        root.Transform.Position = new Vector3(0, 2, 0);
        var animator = root.AddComponent<Animator>();
        var driver = root.AddComponent<BoneDriver>();
        var rig = Child(root, "Rig", Vector3.Zero);

        var torso = Child(rig, "Torso", new Vector3(0, 0.5f, 0));
        Body(torso, 4f);
        var box = torso.AddComponent<BoxCollider>();
        box.size = new Vector3(0.4f, 0.6f, 0.25f);
        // Trigger colliders and kinematic bodies are the animated state; the tests look for both
        // flags to flip when the ragdoll goes on.
        box.isTrigger = true;

        var arm = Child(torso, "Arm", new Vector3(0.3f, 0.25f, 0));
        Body(arm, 1f);
        var capsule = arm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.06f;
        capsule.height = 0.5f;
        // Half the height below the arm's origin, so the capsule hangs down from the shoulder
        // instead of being centred on it.
        capsule.center = new Vector3(0, -0.25f, 0);
        capsule.isTrigger = true;
        var joint = arm.AddComponent<CharacterJoint>();
        joint.connectedBody = torso.GetComponent<Rigidbody>();
        joint.axis = -Vector3.UnitY;
        var armMesh = Child(arm, "Arm Mesh", new Vector3(0, -0.25f, 0));

        var prop = Child(arm, "Prop", new Vector3(0, -0.55f, 0.1f));
        // Child puts each object on the Enemy layer; the prop is set back to 0 so that a test can
        // tell whether a layer move touched it.
        prop.Layer = 0;
        Body(prop, 0.5f);
        prop.AddComponent<SphereCollider>().radius = 0.08f;

        var ragdoll = root.AddComponent<FXRagdoll>();
        ragdoll.animator = animator;
        ragdoll.boneDriver = driver;
        ragdoll.rigRoot = rig.Transform;
        // The order matters to the tests: the torso is entry 0 and the arm entry 1, and warnings
        // name entries by index.
        ragdoll.rigidbodies.Add(torso.GetComponent<Rigidbody>());
        ragdoll.rigidbodies.Add(arm.GetComponent<Rigidbody>());
        ragdoll.detachableObjects.Add(prop);
        // The bodies, the prop's included, are still kinematic, so gravity moves nothing during
        // this frame.
        scene.Run(1);
        return new Doll
        {
            Root = root, Rig = rig, Torso = torso, Arm = arm, ArmMesh = armMesh, Prop = prop,
            Ragdoll = ragdoll, Animator = animator, Driver = driver,
        };
    }

    /// <summary>
    /// The position is set after parenting and is relative to the parent: the torso at 0.5 under a
    /// root at height 2 ends up at 2.5, and the arm 0.25 above that at 2.75.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name) { Layer = PhysicsScene.Enemy };
        o.SetParent(parent, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    private static void Body(SceneObject o, float mass)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
    }
}
