/*
 * Builds the engines that physics benchmarks measure, each returned already advanced by at least
 * one frame. `Level` and `Ragdolls` assemble their worlds in code from fixed numbers and fixed
 * seeds, so repeated calls lay out the same scene, while `ShippedLevel` loads one from the content
 * folder. The scene objects are never passed to an engine, so each method creates its engine
 * before the first object. `Ragdolls` places the figures and leaves their bodies to `Figure`,
 * which calls `Part` once per body, parents before children.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Bench;

/// <summary>The physics worlds the ray and step benchmarks measure.</summary>
public static class RaysScenes
{
    public const int Ground = 9, Obstacle = 10, Enemy = 12;

    /// <summary>A level-sized diorama: ground, 20 boxes and 10 capsule characters (half kinematic bodies, half static hit boxes).</summary>
    public static Engine Level()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        // The fixed seed repeats the layout on each call. Draws are taken in sequence, so adding,
        // removing or reordering a `Range` call moves everything placed after it and makes results
        // incomparable with earlier ones.
        var random = new GameRandom(7);
        var ground = new SceneObject("Ground") { Layer = Ground };
        // Half the ground's height of 1 below zero, which puts its top face at y = 0, where the
        // boxes and figures stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        for (int i = 0; i < 20; i++)
        {
            var box = new SceneObject("Box " + i) { Layer = Obstacle };
            var size = new Vector3(random.Range(0.5f, 1.5f), random.Range(0.5f, 2f), random.Range(0.5f, 1.5f));
            box.Transform.Position = new Vector3(random.Range(-9f, 9f), size.Y / 2, random.Range(-9f, 9f));
            box.Transform.EulerAngles = new Vector3(0, random.Range(0f, 90f), 0);
            box.AddComponent<BoxCollider>().size = size;
        }
        for (int i = 0; i < 10; i++)
        {
            var figure = new SceneObject("Figure " + i) { Layer = Enemy };
            figure.Transform.Position = new Vector3(random.Range(-8f, 8f), 0, random.Range(-8f, 8f));
            if (i % 2 == 0) figure.AddComponent<Rigidbody>().isKinematic = true;
            var capsule = figure.AddComponent<CapsuleCollider>();
            // Half of the height 1.8, so the capsule spans y = 0 to 1.8 and the object's origin
            // lies at its feet.
            capsule.center = new Vector3(0, 0.9f, 0);
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            capsule.isTrigger = true;
        }
        engine.Frame(1 / 60f);
        return engine;
    }

    /// <summary>A shipped level as the game opens it, half a second played: its characters' idle motion moves their limb bodies every frame.</summary>
    public static Engine ShippedLevel(string scene)
    {
        var content = ContentLibrary.Open(Path.Combine(AppContext.BaseDirectory, "content"), Scenes.Registry());
        var engine = new Engine(new EngineOptions { Content = content, ScreenWidth = 540, ScreenHeight = 960 });
        engine.Scenes.LoadScene(scene);
        for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);
        return engine;
    }

    /// <summary>Ten ragdoll-like figures of eleven jointed capsule and box bodies each, held above the ground.</summary>
    public static Engine Ragdolls(int figures = 10)
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        var ground = new SceneObject("Ground") { Layer = Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        for (int i = 0; i < figures; i++)
        {
            // Five columns 3 apart, with a new row after each fifth figure and three alternating
            // heights. Figure 7 gets x = 2 * 3 - 6 = 0, y = 1.5 + 0.4 = 1.9 and z = 1 * 3 - 1.5 =
            // 1.5.
            var at = new Vector3((i % 5) * 3f - 6f, 1.5f + (i % 3) * 0.4f, (i / 5) * 3f - 1.5f);
            Figure("Ragdoll " + i, at, i * 17f);
        }
        engine.Frame(1 / 60f);
        return engine;
    }

    /// <summary>
    /// Three trunk bodies plus four for each side make the eleven. The root only carries position
    /// and yaw; the pelvis is created without a joint parent, so nothing ties the figure to the
    /// world.
    /// </summary>
    private static void Figure(string name, Vector3 at, float yaw)
    {
        var root = new SceneObject(name) { Layer = Enemy };
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var pelvis = Part(root, "Pelvis", Vector3.Zero, null, new Vector3(0.35f, 0.2f, 0.2f), 0, 0, 3f);
        var spine = Part(pelvis, "Spine", new Vector3(0, 0.15f, 0), pelvis, default, 0.14f, 0.45f, 3f);
        var head = Part(spine, "Head", new Vector3(0, 0.5f, 0), spine, default, 0.12f, 0, 1f);
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Part(spine, "Upper Arm", new Vector3(0.2f * side, 0.4f, 0), spine, default, 0.06f, 0.3f, 1f);
            // The offset equals the upper arm's length of 0.3, so the elbow sits at the lower end
            // of that capsule. The shin does the same with the thigh's 0.42; change length and
            // offset together.
            Part(upperArm, "Lower Arm", new Vector3(0, -0.3f, 0), upperArm, default, 0.05f, 0.28f, 0.8f);
            var thigh = Part(pelvis, "Thigh", new Vector3(0.1f * side, -0.1f, 0), pelvis, default, 0.08f, 0.42f, 2f);
            Part(thigh, "Shin", new Vector3(0, -0.42f, 0), thigh, default, 0.06f, 0.4f, 1.5f);
        }
        _ = head;
    }

    /// <summary>A body part hanging down from its joint (limbs) or standing up from it (spine), jointed to <paramref name="parent"/>.</summary>
    private static SceneObject Part(SceneObject under, string name, Vector3 local, SceneObject? parent, Vector3 box, float radius, float length, float mass)
    {
        var o = new SceneObject(name) { Layer = Enemy };
        o.SetParent(under, false);
        o.Transform.LocalPosition = local;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        // The direction hangs on the name: a capsule part called anything but "Spine" extends
        // downwards from its joint.
        bool up = name is "Spine";
        // A non-zero box wins, then a length of zero or less gives a sphere, and the rest become
        // capsules. The pelvis takes the first way, the head the second.
        if (box != default) o.AddComponent<BoxCollider>().size = box;
        else if (length <= 0) o.AddComponent<SphereCollider>().radius = radius;
        else
        {
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.radius = radius;
            capsule.height = length;
            // Shifts the capsule by half its length so that one end meets the joint: a length of
            // 0.3 hanging down is centred at -0.15 and reaches from 0 to -0.3.
            capsule.center = new Vector3(0, up ? length / 2 : -length / 2, 0);
        }
        if (parent != null)
        {
            var joint = o.AddComponent<CharacterJoint>();
            // The parent must already have its `Rigidbody`, which holds because it comes from an
            // earlier `Part` call.
            joint.connectedBody = parent.GetComponent<Rigidbody>();
            joint.axis = Vector3.UnitY;
            joint.swingLimit = 50f;
            joint.twistLimit = new Vector2(-25f, 25f);
        }
        return o;
    }
}
