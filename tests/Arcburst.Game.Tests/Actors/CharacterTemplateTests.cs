/*
 * Checks a character in its two states, animated and ragdoll. Stand puts one on a ground box in a
 * fresh engine and Run steps it; one test reads the state as stored, the next turns the ragdoll on
 * and looks at where the bones come to rest. The last test loads a whole scene and only steps it,
 * since its ragdolls switch on without the test's help.
 */
using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Animation;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Tests.Actors;

/// <summary>The shipped "Character" template and the "SC Physics Test" scene that drops it.</summary>
public sealed class CharacterTemplateTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly ContentLibrary content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), ContentFixture.Registry());

    public void Dispose() { }

    private (Engine Engine, SceneObject Character, FXRagdoll Ragdoll) Stand(Vector3 at, float yaw)
    {
        var engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true });
        var ground = new SceneObject("Ground") { Layer = Layers.NameToLayer("Ground") };
        // Half the box's height below zero, which puts the ground's surface at y = 0; the height
        // checks below rely on it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        var character = engine.Instantiate(content.LoadTemplate("Character")!, at, EulerMath.FromEuler(0, yaw, 0));
        // One frame runs before the tests look, while the character is still animated.
        engine.Frame(Dt);
        return (engine, character, character.GetComponent<FXRagdoll>()!);
    }

    private static void Run(Engine engine, float seconds)
    {
        // Rounded, so 0.7 s is 42 frames and 2.3 s is 138, whatever the float division leaves
        // over.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) engine.Frame(Dt);
    }

    [Fact]
    public void The_template_is_stored_animated_and_stands_still()
    {
        var (engine, character, ragdoll) = Stand(Vector3.Zero, 0);
        var bodies = ragdoll.rigidbodies.Select(rb => rb!).ToList();
        // Positions are copied here, to be compared after a second of standing.
        var poses = bodies.Select(rb => rb.Transform.Position).ToList();

        Assert.Equal(10, bodies.Count);
        // Ten different names prove that no body is listed twice.
        Assert.Equal(10, bodies.Select(rb => rb.SceneObject.Name).Distinct().Count());
        Assert.All(bodies, rb =>
        {
            // While animated, the bodies are kinematic and their colliders triggers, so physics
            // neither moves them nor lets them push anything.
            Assert.True(rb.isKinematic, rb.SceneObject.Name);
            Assert.True(rb.IsInWorld, rb.SceneObject.Name);
            Assert.Equal("Enemy", Layers.LayerToName(rb.SceneObject.Layer));
            var collider = rb.GetComponent<Collider>();
            Assert.NotNull(collider);
            Assert.True(collider!.isTrigger, rb.SceneObject.Name);
        });
        var joints = new List<CharacterJoint>();
        character.GetComponentsInChildren(joints);
        // Ten bodies joined into a single tree need nine joints, one for each body but the root.
        Assert.Equal(9, joints.Count);
        Assert.All(joints, j => Assert.True(j.IsConnected, j.SceneObject.Name));
        Assert.True(ragdoll.IsKinematic && ragdoll.IsTrigger && !ragdoll.EnableRagdoll);
        Assert.Same(character.GetComponent<Animator>(), ragdoll.animator);
        Assert.Same(character.GetComponent<BoneDriver>(), ragdoll.boneDriver);
        Assert.True(ragdoll.animator!.enabled && ragdoll.boneDriver!.enabled);
        var cap = Assert.Single(ragdoll.detachableObjects)!;
        Assert.True(cap.GetComponent<Rigidbody>()!.isKinematic);
        // Unlike the limbs, the cap has a solid collider even while it is worn.
        Assert.False(cap.GetComponent<Collider>()!.isTrigger);

        Run(engine, 1f);
        Assert.Equal(poses, bodies.Select(rb => rb.Transform.Position).ToList(), new VectorTolerance(1e-4f));
        Assert.Equal(1.89f, cap.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 135f)]
    [InlineData(2f, 200f)]
    public void Switched_to_ragdoll_it_falls_and_lies_on_the_ground_with_its_limbs_held_at_their_joints(float height, float yaw)
    {
        var (engine, character, ragdoll) = Stand(new Vector3(1, height, -2), yaw);
        var bodies = ragdoll.rigidbodies.Select(rb => rb!).ToList();
        var torso = bodies[0];
        Assert.Equal("Torso", torso.SceneObject.Name);
        // Taken before the switch, as the measure of joint drift; the vectors are values, so later
        // movement does not change them.
        var rest = bodies.ToDictionary(rb => rb, rb => rb.Transform.LocalPosition);
        var cap = ragdoll.detachableObjects[0]!;

        ragdoll.EnableRagdoll = true;
        ragdoll.LayerName = "Debris";
        Run(engine, 2f);

        // Comes first, so that a simulation gone to NaN or infinity is reported as that and not as
        // one misplaced bone.
        Assert.True(PhysicsScene.AllFinite(engine));
        foreach (var rb in bodies)
        {
            var name = rb.SceneObject.Name;
            var at = rb.WorldCenterOfMass;
            // Uses the centre of mass, not the bone's origin, which sits at the joint. The lower
            // bound catches a body sunk into the ground, the upper one a body still upright.
            Assert.True(at.Y is > 0f and < 0.5f, $"{name} should lie near the ground; its centre is at {at}");
            float fromTorso = Vector3.Distance(at, torso.WorldCenterOfMass);
            Assert.True(fromTorso < 1.5f, $"{name} is {fromTorso} from the torso");
            // nested bones: the local position is the joint's place on the parent bone, which the joint holds
            if (rb != torso)
                Assert.True(Vector3.Distance(rb.Transform.LocalPosition, rest[rb]) < 0.06f,
                    $"{name}'s joint drifted from {rest[rb]} to {rb.Transform.LocalPosition}");
        }
        // Switching to ragdoll must have let go of the cap, so it lies on the ground as an object
        // of its own.
        Assert.Null(cap.Parent);
        Assert.True(cap.Transform.Position.Y is > 0f and < 0.3f, $"the cap lies at {cap.Transform.Position}");
    }

    [Fact]
    public void The_physics_test_scene_drops_its_ragdolls_crates_and_balls_onto_the_ground()
    {
        var engine = new Engine(new EngineOptions { Content = content, RethrowHookExceptions = true });
        engine.Scenes.LoadSceneNow(content.LoadScene("SC Physics Test")!);
        var ragdolls = new List<FXRagdoll>();
        engine.FindAll(ragdolls);
        Assert.Equal(4, ragdolls.Count);
        // Each ragdoll's starting height is kept, so its fall is measured against itself and not
        // against a fixed level.
        var standing = ragdolls.ToDictionary(r => r, r => r.rigidbodies[0]!.Transform.Position.Y);

        Run(engine, 0.7f);
        // Together with the check after the second run, this places the switch between 0.7 s and 3
        // s of scene time.
        Assert.All(ragdolls, r => Assert.False(r.EnableRagdoll));
        Run(engine, 2.3f);

        Assert.True(PhysicsScene.AllFinite(engine));
        foreach (var r in ragdolls)
        {
            Assert.True(r.EnableRagdoll);
            Assert.All(r.rigidbodies, rb => Assert.Equal("Debris", Layers.LayerToName(rb!.SceneObject.Layer)));
            float torso = r.rigidbodies[0]!.Transform.Position.Y;
            // Falling by more than 0.5 rules out a ragdoll that was switched on but stayed
            // standing.
            Assert.True(torso < standing[r] - 0.5f, $"{r.Name}'s torso went from {standing[r]} to {torso}");
        }
        foreach (var drop in engine.Find("Drops")!.Children)
        {
            var p = drop.Transform.Position;
            // The lower bound catches a drop that went through the ground; the upper one leaves
            // room for lying on top of others.
            Assert.True(p.Y > 0.1f && p.Y < 1.5f, $"{drop.Name} should rest on the ground or on the pile; it is at {p}");
        }
    }
}
