/*
 * Checks that physics written as YAML reaches the running engine: settings from the project
 * content, and bodies, colliders and a joint from a scene. The fixture holds the settings, the
 * test adds the scene, checks and opens the content, loads the scene into an engine and runs one
 * frame. The assertions then read the world and the components back.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class PhysicsContentTests : IDisposable
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the YAML starts at column
    /// zero; a line indented less than those quotes does not compile.
    /// </summary>
    private readonly ContentFixture content = new("""
        startScene: SC Physics
        layers:
          0: Default
          9: Ground
          12: Enemy
          15: Debris
        collisions:
          ignore:
            - [Debris, Enemy]
        physics:
          gravity: [0, -2, 0]
          fixedTimeStep: 0.02
        """);

    /// <summary>
    /// xUnit builds a new instance of the class for each test and calls this after it, so no test
    /// sees scene files written by another.
    /// </summary>
    public void Dispose()
    {
        content.Dispose();
    }

    [Fact]
    public void Content_authors_bodies_colliders_and_joints_by_field_name_and_sets_gravity_and_step()
    {
        // Keys under a component are its C# member names, so renaming a member such as swingLimit
        // breaks authored scenes. Layers go by the names in the settings above, and a reference to
        // an object can fill a member that holds one of its components, as connectedBody does.
        content.Write("scenes/SC Physics.yaml", """
            objects:
              - name: Floor
                layer: Ground
                position: [0, -0.5, 0]
                components:
                  - type: BoxCollider
                    size: [10, 1, 10]
              - name: Anchor
                position: [0, 3, 0]
                components:
                  - type: Rigidbody
                    isKinematic: true
                  - type: SphereCollider
                    radius: 0.1
                    isTrigger: true
              - name: Arm
                layer: Enemy
                position: [0, 2, 0]
                components:
                  - type: Rigidbody
                    mass: 3
                    useGravity: true
                    drag: 0
                    angularDrag: 0.5
                    collisionDetectionMode: Continuous
                    velocity: [1, 0, 0]
                  - type: CapsuleCollider
                    radius: 0.2
                    height: 1.6
                    direction: 1
                    center: [0, 0, 0]
                  - type: CharacterJoint
                    connectedBody: { ref: Anchor }
                    anchor: [0, 1, 0]
                    axis: [0, 1, 0]
                    swingLimit: 20
                    twistLimit: [-5, 5]
            """);
        Assert.Empty(content.Check());
        var library = content.Open();
        var engine = new Engine(new EngineOptions { Content = library, RethrowHookExceptions = true });
        engine.Scenes.LoadSceneNow(library.LoadScene("SC Physics")!);

        // The frame is as long as the authored fixed step, so exactly one step runs; the joint
        // needs it to connect.
        engine.Frame(0.02f);

        var world = PhysicsWorld.Of(engine);
        Assert.Equal(new Vector3(0, -2, 0), world.Gravity);
        Assert.Equal(0.02f, world.FixedTimeStep);
        Assert.Equal(1, world.StepCount);
        var arm = engine.Find("Arm")!;
        var rb = arm.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, rb.mass);
        Assert.Equal(CollisionDetectionMode.Continuous, rb.collisionDetectionMode);
        // the joint takes some of the authored push in the first step
        Assert.True(rb.velocity.X > 0.5f, $"authored velocity {rb.velocity}");
        var joint = arm.GetComponent<CharacterJoint>()!;
        // The reference names the object Anchor, yet the joint must hold that object's Rigidbody,
        // the same instance and not a copy.
        Assert.Same(engine.Find("Anchor")!.GetComponent<Rigidbody>(), joint.connectedBody);
        Assert.True(joint.IsConnected);
        Assert.True(engine.Find("Anchor")!.GetComponent<SphereCollider>()!.isTrigger);
        // The full name is needed because plain Physics means the enclosing test namespace here.
        // The ray runs along y = 2 through the arm's middle, and the mask lets it hit only if the
        // authored layer name reached the collider.
        Assert.True(Arcburst.Platform.Physics.Physics.Raycast(new Vector3(-3, 2, 0), Vector3.UnitX, 10, LayerMask.Of("Enemy"), out var hit));
        Assert.Same(arm, hit.SceneObject);
    }
}
