/*
 * Checks that physics queries answer for the scene as its transforms, layers and active flags
 * stand at the moment of the call, even when no step has run since they changed. The tests build a
 * small PhysicsScene, often step it with Run, then change an object and cast at once through the
 * static Queries class, which takes no scene argument. Expected distances follow from box faces:
 * centre minus half the size. Overlap tests add the order of results and the reuse of a caller's
 * list, and the last test measures allocation.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Queries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Half a unit up, level with the centres of the boxes that rays are cast at, so a ray along an
    /// axis meets a face squarely and the normal lies on that axis.
    /// </summary>
    private static readonly Vector3 Origin = new(0, 0.5f, 0);

    /// <summary>Along +x: a wall (Obstacle) with its face at 2.5, a trigger pad (Enemy) at 5.5, a far wall (Ground) at 8.5.</summary>
    private static PhysicsScene Corridor()
    {
        var scene = new PhysicsScene();
        scene.Box("Near", new Vector3(3, 0.5f, 0), Vector3.One, PhysicsScene.Obstacle);
        scene.Box("Pad", new Vector3(6, 0.5f, 0), Vector3.One, PhysicsScene.Enemy, trigger: true);
        scene.Box("Far", new Vector3(9, 0.5f, 0), Vector3.One, PhysicsScene.Ground);
        scene.Run(1);
        return scene;
    }

    /// <summary>
    /// Sets one bit per layer number, so layers 3 and 5 give 8 + 32 = 40 and no layers give 0.
    /// Mask(0) is therefore 1, the bit of layer 0, and not an empty mask.
    /// </summary>
    private static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | (1 << l));

    [Theory]
    [InlineData(new[] { PhysicsScene.Obstacle, PhysicsScene.Enemy, PhysicsScene.Ground }, 20f, "Near", 2.5f)]
    [InlineData(new[] { PhysicsScene.Enemy, PhysicsScene.Ground }, 20f, "Pad", 5.5f)] // triggers count
    [InlineData(new[] { PhysicsScene.Ground }, 20f, "Far", 8.5f)]
    [InlineData(new[] { PhysicsScene.Ground }, float.PositiveInfinity, "Far", 8.5f)]
    [InlineData(new[] { PhysicsScene.Debris }, 20f, null, 0f)]
    [InlineData(new[] { PhysicsScene.Obstacle }, 2f, null, 0f)] // stops short of the wall
    public void A_ray_reports_the_first_collider_on_its_layers(int[] layers, float maxDistance, string? expected, float distance)
    {
        using var scene = Corridor();

        // The direction has length 2 on purpose: distances must still come out in world units. In
        // the case with a limit of 2 the ray has to end at x = 2, before the face at 2.5; a limit
        // counted in direction lengths would reach x = 4 and strike.
        bool struck = Queries.Raycast(Origin, new Vector3(2, 0, 0), maxDistance, Mask(layers), out var hit);

        Assert.Equal(expected != null, struck);
        // A miss ends here, because the checks below describe a hit.
        if (expected == null) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0.5f, 0), hit.Point, new VectorTolerance(1e-3f));
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal, new VectorTolerance(1e-3f));
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_sees_past_it()
    {
        using var scene = Corridor();

        // The start is the centre of Near, which spans 2.5 to 3.5. All layers are in the mask, so
        // Near is left out for holding the origin and not by its layer; the next face is the
        // pad's, at 5.5 - 3 = 2.5.
        Assert.True(Queries.Raycast(new Vector3(3, 0.5f, 0), Vector3.UnitX, 20f, Queries.AllLayers, out var hit));

        Assert.Equal("Pad", hit.SceneObject.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData("static")]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    public void A_collider_moved_by_its_transform_is_hit_at_its_new_place_in_the_same_frame(string kind)
    {
        using var scene = new PhysicsScene();
        var target = kind == "static"
            ? scene.Box("Target", new Vector3(5, 0.5f, 0), Vector3.One)
            : scene.Crate("Target", new Vector3(5, 0.5f, 0), Vector3.One, kinematic: kind == "kinematic");
        // Without this the dynamic crate would fall during the steps, and both the ray at height
        // 0.5 and the final position check would fail.
        if (kind == "dynamic") target.GetComponent<Rigidbody>()!.useGravity = false;
        // a second collider, so a ray has to find the target through its box in the broad phase
        scene.Box("Elsewhere", new Vector3(-20, 0.5f, -20), Vector3.One);
        scene.Run(2);
        Assert.True(Queries.Raycast(Origin, Vector3.UnitX, 10, Queries.AllLayers, out _));

        // No step runs between this move and the rays below, so the queries themselves have to
        // take the new transform into account.
        target.Transform.Position = new Vector3(0, 0.5f, 5);

        // The old place must be empty as well: a collider left behind at x = 5 would still be
        // struck here.
        Assert.False(Queries.Raycast(Origin, Vector3.UnitX, 10, Queries.AllLayers, out _));
        Assert.True(Queries.Raycast(Origin, Vector3.UnitZ, 10, Queries.AllLayers, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // Further steps must not pull the object back to where the simulation last had it, so the
        // position is checked again after ten of them.
        scene.Run(10);
        Assert.Equal(new Vector3(0, 0.5f, 5), target.Transform.Position, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void A_kinematic_body_a_query_could_not_see_is_still_brought_up_to_date_for_the_next_query_that_can()
    {
        using var scene = new PhysicsScene();
        var limb = scene.Crate("Limb", new Vector3(5, 0.5f, 0), Vector3.One, PhysicsScene.Debris, kinematic: true);
        scene.Box("Wall", new Vector3(0, 0.5f, -5), Vector3.One, PhysicsScene.Obstacle);
        scene.Run(2);

        // The order of the next three rays matters. The first has a mask without the limb's layer,
        // and it must not mark the move as dealt with; the Debris rays after it still have to find
        // the limb gone from +x and present at +z.
        limb.Transform.Position = new Vector3(0, 0.5f, 5);
        // a ray on other layers first: it leaves the limb where the last step had it
        Assert.True(Queries.Raycast(Origin, -Vector3.UnitZ, 10, Mask(PhysicsScene.Obstacle), out _));
        Assert.False(Queries.Raycast(Origin, Vector3.UnitX, 10, Mask(PhysicsScene.Debris), out _));
        Assert.True(Queries.Raycast(Origin, Vector3.UnitZ, 10, Mask(PhysicsScene.Debris), out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        // it glides on from where it was put at the next steps
        scene.Run(3);
        Assert.Equal(new Vector3(0, 0.5f, 5), limb.Transform.Position, new VectorTolerance(1e-3f));
        Assert.True(Queries.Raycast(Origin, Vector3.UnitZ, 10, Mask(PhysicsScene.Debris), out hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Objects_made_or_switched_off_this_frame_are_seen_as_they_are_now()
    {
        using var scene = new PhysicsScene();
        scene.Run(1);
        // Made after the last step, so the simulation has not yet run with this box when the ray
        // is cast.
        var made = scene.Box("Made", new Vector3(0, 0.5f, 4), Vector3.One);
        Assert.True(Queries.Raycast(Origin, Vector3.UnitZ, 10, Queries.AllLayers, out var hit));
        Assert.Same(made, hit.SceneObject);

        made.SetActive(false);
        Assert.False(Queries.Raycast(Origin, Vector3.UnitZ, 10, Queries.AllLayers, out _));
        made.SetActive(true);
        Assert.True(Queries.Raycast(Origin, Vector3.UnitZ, 10, Queries.AllLayers, out _));
        // The box stays active and in place, so a miss with the mask of layer 0 shows that the new
        // layer is read without a step.
        made.Layer = PhysicsScene.Debris;
        Assert.False(Queries.Raycast(Origin, Vector3.UnitZ, 10, Mask(0), out _));
    }

    /// <summary>
    /// Each entry holds a builder, so the shape is made inside the test's own scene. The distance
    /// is the near face on the x axis: 5 - 0.1 for the turned box, 5 - 1 for the sphere of radius
    /// 0.5 scaled by 2, 5 - 1 or 5 - 0.25 for the capsule lying or standing, 5 - 1 - 0.5 for the
    /// shifted box, and 5 - 1 - 0.25 for the child.
    /// </summary>
    public static TheoryData<string, Func<PhysicsScene, SceneObject>, float> Shapes => new()
    {
        // a 2 × 1 × 0.2 box turned a quarter about y shows its thin side
        { "turned box", s => { var o = s.Box("Shape", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 0.2f)); o.Transform.EulerAngles = new Vector3(0, 90, 0); return o; }, 4.9f },
        { "scaled sphere", s => { var o = new SceneObject("Shape"); o.Transform.Position = new Vector3(5, 0.5f, 0); o.Transform.LocalScale = new Vector3(2); o.AddComponent<SphereCollider>(); return o; }, 4f },
        { "capsule along x", s => Capsule(s, 0), 4f },
        { "capsule along y", s => Capsule(s, 1), 4.75f },
        { "box offset by its centre", s => { var o = s.Box("Shape", new Vector3(5, 0.5f, 0), Vector3.One); o.GetComponent<BoxCollider>()!.center = new Vector3(-1, 0, 0); return o; }, 3.5f },
        { "collider on a child of a body", s => ChildOfBody(s), 3.75f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Colliders_are_placed_by_their_centre_rotation_scale_and_parent(string _, Func<PhysicsScene, SceneObject> build, float distance)
    {
        using var scene = new PhysicsScene();
        var shape = build(scene);

        // Cast without any step after building, so placement comes from the transforms and
        // collider fields as they are set now.
        Assert.True(Queries.Raycast(Origin, Vector3.UnitX, 10, Queries.AllLayers, out var hit));

        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal, new VectorTolerance(1e-2f));
        // For the child of a body this tells the two boxes apart: the hit must name the child's
        // own collider, not the one on the parent.
        Assert.Equal(shape.GetComponentInChildren<Collider>(), hit.Collider);
    }

    /// <summary>
    /// Direction 0 lays the long axis along x and 1 stands it along y. Height counts the round
    /// ends, so half of 2 reaches 1 unit from the centre, while the side is 0.25 away.
    /// </summary>
    private static SceneObject Capsule(PhysicsScene s, int direction)
    {
        var o = new SceneObject("Shape");
        o.Transform.Position = new Vector3(5, 0.5f, 0);
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.25f;
        c.height = 2f;
        c.direction = direction;
        return o;
    }

    private static SceneObject ChildOfBody(PhysicsScene s)
    {
        var body = s.Crate("Body", new Vector3(5, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var child = new SceneObject("Shape");
        child.SetParent(body, false);
        child.Transform.LocalPosition = new Vector3(-1, 0, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        // A collider without a Rigidbody of its own belongs to the one on its parent; the ray test
        // would not notice if that link were missing, so it is checked here.
        Assert.Same(body.GetComponent<Rigidbody>(), child.GetComponent<BoxCollider>()!.attachedRigidbody);
        return child;
    }

    /// <summary>
    /// Laid out for a sphere of radius 1.5 about zero. Far starts at x = 4.5 and is clearly
    /// outside. The nearest edge of Corner is at (1.2, -1.2), about 1.70 away, so a test by
    /// bounding boxes alone would wrongly report it. Creation order is the order of the lines here.
    /// </summary>
    private static PhysicsScene Ring()
    {
        var scene = new PhysicsScene();
        scene.Ball("Ball", new Vector3(1, 0, 0), gravity: false);
        scene.Box("Trigger", new Vector3(0, 0, 1.5f), Vector3.One, PhysicsScene.Enemy, trigger: true);
        scene.Box("Far", new Vector3(5, 0, 0), Vector3.One);
        // its bounding box reaches into the sphere's, its corner stays outside the sphere
        scene.Box("Corner", new Vector3(2.2f, 0, -2.2f), new Vector3(2, 2, 2));
        scene.Box("Wall", new Vector3(-1.6f, 0, 0), new Vector3(1, 4, 4), PhysicsScene.Obstacle);
        scene.Run(1);
        return scene;
    }

    [Theory]
    [InlineData(-1, new[] { "Ball", "Trigger", "Wall" })]
    [InlineData(1 << PhysicsScene.Enemy | 1 << PhysicsScene.Obstacle, new[] { "Trigger", "Wall" })]
    [InlineData(1 << PhysicsScene.Debris, new string[0])]
    public void A_sphere_overlap_finds_the_touching_colliders_on_its_layers_in_creation_order(int mask, string[] expected)
    {
        using var scene = Ring();

        var found = Queries.OverlapSphere(Vector3.Zero, 1.5f, mask);
        // The list starts with a collider in it to show that the query replaces the contents: if
        // it appended, the list would not equal the array.
        var list = new List<Collider> { scene.World.Colliders[0] };
        int count = Queries.OverlapSphere(Vector3.Zero, 1.5f, mask, list);

        Assert.Equal(expected, found.Select(c => c.SceneObject.Name));
        Assert.Equal(expected.Length, count);
        Assert.Equal(found, list);
    }

    [Fact]
    public void Ray_fans_and_overlaps_allocate_nothing()
    {
        using var scene = Corridor();
        var mover = scene.Crate("Mover", new Vector3(0, 0.5f, -3), Vector3.One, kinematic: true);
        // 82 steps of 0.0766 radians make about 6.28, one full turn. The array is built beforehand
        // so that it does not count as allocation by the queries.
        var directions = Enumerable.Range(0, 82).Select(i => new Vector3(MathF.Sin(i * 0.0766f), 0, MathF.Cos(i * 0.0766f))).ToArray();
        // Room for 16 from the start, so the list need not grow while allocation is measured.
        var results = new List<Collider>(16);
        int hits = 0;
        void Fan(int frame)
        {
            // Moving the body before every fan makes the queries deal with a changed transform
            // each time, so that work is measured too.
            mover.Transform.Position = new Vector3(frame % 7 * 0.1f, 0.5f, -3);
            foreach (var d in directions)
                if (Queries.Raycast(Origin, d, 6f, Queries.AllLayers, out var hit) && hit.Distance > 0) hits++;
            Queries.OverlapSphere(Origin, 3f, Queries.AllLayers, results);
        }
        // Warm-up with real frames, so that buffers filled on first use are in place before
        // measuring. The measured loop runs the fans without frames.
        for (int i = 0; i < 50; i++) { Fan(i); scene.Engine.Frame(1 / 60f); }

        long allocated = Allocations.Steady(() => { for (int i = 0; i < 50; i++) Fan(i); });

        Assert.True(allocated == 0, $"{allocated} bytes allocated");
        // Guards against an empty success: rays that all missed would allocate nothing as well.
        // The counter includes the warm-up fans.
        Assert.True(hits >= 50 * 6, $"only {hits} hits: the fan should strike the near wall and the mover");
    }
}
