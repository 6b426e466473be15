/*
 * Checks how SceneDrawList.Build sorts shadow casters into static and moving ones, when it raises
 * StaticShadowVersion, and how it sizes the frame around the casters for the sun. The split tests
 * start from a Rig, which is already settled when its constructor returns; they change one thing,
 * build again and compare the version and the lists. The framing tests use a bare list and their
 * own boxes instead. A RenderScene has to be made before any object, because the objects and
 * Engine.Current are reached without passing the scene along. The list carries its settle state
 * from one Build to the next, so the number of builds matters in every test.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

/// <summary>
/// The draw list splits shadow casters into static ones, whose depth a backend keeps, and moving ones;
/// <see cref="SceneDrawList.StaticShadowVersion"/> must rise whenever the kept depth would be wrong, and
/// only then.
/// </summary>
public sealed class ShadowCasterSplitTests
{
    /// <summary>A settled scene: a still box, a box that keeps swaying a little, a sun and a camera.</summary>
    public sealed class Rig
    {
        public readonly SceneDrawList List = new() { GroupInstances = true };
        public readonly MeshRenderer Still, Swaying;
        public readonly Light Sun;
        /// <summary>
        /// Counts the builds and so picks the next sway offset; it runs on through the whole life
        /// of the rig.
        /// </summary>
        private int sways;

        /// <summary>Where the swaying box sways about.</summary>
        public Vector3 SwayAt { get; set; } = new(1, 0, 10);

        public Rig()
        {
            // Comes first: the camera, the sun and the boxes below are all created without naming
            // a scene.
            _ = new RenderScene();
            RenderScene.Camera(Vector3.Zero, Vector3.Zero);
            Sun = new SceneObject("Sun").AddComponent<Light>();
            Sun.lightType = LightType.Directional;
            Sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            Still = Box(new Vector3(-1, 0, 10), 4);
            Swaying = Box(SwayAt, 1);
            // settle, then let the frame take the sway in
            for (int i = 0; i < SceneDrawList.SettleBuilds + 5; i++) Build();
        }

        /// <summary>
        /// Sets no mesh, and the settle test later looks for such a box in the PrimitiveMesh.Box
        /// batches, so it depends on that default.
        /// </summary>
        public static MeshRenderer Box(Vector3 at, float scale)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = at;
            o.Transform.LocalScale = new Vector3(scale);
            return o.AddComponent<MeshRenderer>();
        }

        /// <summary>One frame: the swaying box moves a few millimetres, then the list is built.</summary>
        public void Build()
        {
            sways++;
            // The offset is added to SwayAt, not to the last position, so the box never drifts and
            // a new SwayAt takes effect at the next build. Builds 1, 2 and 3 give (0.004, 0.003),
            // (0.008, 0) and (0, 0.003): x differs between any two builds in a row, so the box can
            // never settle.
            Swaying.Transform.Position = SwayAt + new Vector3(0.004f * (sways % 3), 0.003f * (sways % 2), 0);
            List.Build(Engine.Current);
        }
    }

    /// <summary>
    /// Each row is a label, a change to a fresh rig, and whether the next build must alter the
    /// version. The last two rows touch only moving casters: switching off the swaying box removes
    /// nothing from the kept depth, and a new box counts as moving until it has settled.
    /// </summary>
    public static TheoryData<string, Action<Rig>, bool> Changes => new()
    {
        { "the still box moves", r => r.Still.Transform.Position += new Vector3(0.01f, 0, 0), true },
        { "the still box is switched off", r => r.Still.SceneObject.SetActive(false), true },
        { "the still box stops casting", r => r.Still.castShadows = false, true },
        { "the still box becomes a sphere", r => r.Still.mesh = PrimitiveMesh.Sphere, true },
        { "the sun turns", r => r.Sun.Transform.EulerAngles = new Vector3(51, 30, 0), true },
        { "the swaying box leaves the frame", r => r.SwayAt = new Vector3(30, 0, 10), true },
        { "the swaying box sways on", _ => { }, false },
        { "the swaying box is switched off", r => r.Swaying.SceneObject.SetActive(false), false },
        { "a new box appears inside the frame", _ => Rig.Box(new Vector3(0, 0, 10), 0.5f), false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void The_static_depth_is_marked_stale_exactly_when_a_static_caster_the_sun_or_the_frame_changes(string what, Action<Rig> change, bool stale)
    {
        var rig = new Rig();
        int version = rig.List.StaticShadowVersion;
        change(rig);
        rig.Build();
        // One comparison covers both directions: a version that stays when it should rise fails,
        // and so does one that rises for nothing.
        Assert.True(stale == (rig.List.StaticShadowVersion != version), what);
        // whatever happened, nothing more goes stale while only the swaying box sways
        version = rig.List.StaticShadowVersion;
        // With the build above, a newly added box has now been built eleven times. Settling raises
        // the version too, so that row, like the one that moves the still box, holds only while
        // SceneDrawList.SettleBuilds is larger than eleven.
        for (int i = 0; i < 10; i++) rig.Build();
        Assert.True(version == rig.List.StaticShadowVersion, what);
    }

    [Fact]
    public void A_caster_is_static_once_it_kept_its_pose_for_the_settle_count_and_moving_again_from_its_first_move()
    {
        var rig = new Rig();
        var box = Rig.Box(new Vector3(0, 1, 10), 0.5f);
        // Starts at 1 and so builds one time fewer than the settle count; the box must still be
        // moving after each of these builds.
        for (int i = 1; i < SceneDrawList.SettleBuilds; i++)
        {
            rig.Build();
            Assert.Contains(box, rig.List.MovingCasters);
        }
        // Taken right before the build that settles the box, so the change found below can only
        // come from that step.
        int version = rig.List.StaticShadowVersion;
        rig.Build();
        Assert.Contains(box, rig.List.StaticCasters);
        Assert.Contains(box, rig.List.StaticShadowBatches[(int)PrimitiveMesh.Box]);
        // A box in both sets of batches would be drawn into the shadow depth twice.
        Assert.DoesNotContain(box, rig.List.MovingShadowBatches[(int)PrimitiveMesh.Box]);
        Assert.NotEqual(version, rig.List.StaticShadowVersion);

        // A single step of a thousandth of a unit is enough to make the box moving again, without
        // any grace period.
        box.Transform.Position += Vector3.UnitY * 0.001f;
        rig.Build();
        Assert.Contains(box, rig.List.MovingCasters);
        Assert.Contains(box, rig.List.MovingShadowBatches[(int)PrimitiveMesh.Box]);
        // A caster dropped from both lists or entered in both would upset this sum.
        Assert.Equal(rig.List.ShadowCasters.Count, rig.List.StaticCasters.Count + rig.List.MovingCasters.Count);
    }

    [Fact]
    public void A_still_scene_is_framed_exactly_on_its_bounds_and_one_whose_edge_moves_with_a_margin()
    {
        _ = new RenderScene();
        RenderScene.Camera(Vector3.Zero, Vector3.Zero);
        var list = new SceneDrawList();
        Rig.Box(new Vector3(-2, 0, 10), 2);
        var mover = Rig.Box(new Vector3(2, 0, 10), 2);
        for (int i = 0; i < SceneDrawList.SettleBuilds; i++) list.Build(Engine.Current);
        // Guards the premise: the exact framing checked next applies only when no caster is
        // moving.
        Assert.Empty(list.MovingCasters);
        var min = list.CasterBoundsMin;
        var max = list.CasterBoundsMax;
        Assert.Equal((min + max) * 0.5f, list.SunFrameCenter);
        // The radius is half the diagonal of the bounds, which makes the frame a sphere through
        // their corners.
        Assert.Equal((max - min).Length() * 0.5f, list.SunFrameRadius, 5);

        // once it moves it sets the frame's edge: the frame follows with room to spare, then holds while
        // the box sways about
        mover.Transform.Position = new Vector3(3, 0, 10);
        list.Build(Engine.Current);
        float needed = (list.CasterBoundsMax - list.CasterBoundsMin).Length() * 0.5f;
        // Asks for more than one percent of slack over the tight radius, without fixing the margin
        // itself.
        Assert.True(list.SunFrameRadius > needed * 1.01f, $"{list.SunFrameRadius} for {needed}");
        var frame = (list.SunFrameCenter, list.SunFrameRadius);
        // All three positions lie within 0.1 of x = 3, where the frame was last set, so the margin
        // must absorb them and leave centre and radius exactly equal.
        foreach (float x in new[] { 3.05f, 2.9f, 3.1f })
        {
            mover.Transform.Position = new Vector3(x, 0, 10);
            list.Build(Engine.Current);
        }
        Assert.Equal(frame, (list.SunFrameCenter, list.SunFrameRadius));

        // far inside a frame much too large, it is framed tighter
        mover.Transform.Position = new Vector3(-2, 0, 10);
        // The mover now stands exactly where the other box is, so the bounds shrink to a single
        // box and the radius must drop by more than a tenth.
        list.Build(Engine.Current);
        Assert.True(list.SunFrameRadius < frame.SunFrameRadius * 0.9f, $"{list.SunFrameRadius} of {frame.SunFrameRadius}");
    }

    [Fact]
    public void The_frame_never_exceeds_the_largest_radius()
    {
        _ = new RenderScene();
        RenderScene.Camera(Vector3.Zero, Vector3.Zero);
        var list = new SceneDrawList();
        Rig.Box(new Vector3(-500, 0, 10), 1);
        // The centres are 1000 units apart, so a tight frame would need a radius of at least 500.
        var far = Rig.Box(new Vector3(500, 0, 10), 1);
        list.Build(Engine.Current);
        Assert.Equal(SceneDrawList.MaxSunFrameRadius, list.SunFrameRadius);
        // Widens the bounds once more, so the limit is tested when an existing frame is updated
        // and not just on the first build.
        far.Transform.Position += Vector3.UnitX;
        list.Build(Engine.Current);
        Assert.Equal(SceneDrawList.MaxSunFrameRadius, list.SunFrameRadius);
    }
}
