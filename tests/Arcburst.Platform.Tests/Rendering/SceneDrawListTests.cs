/*
 * Checks what SceneDrawList.Build gathers from a scene for drawing: meshes, hulls, shadow casters,
 * sprites, texts, triangles, emitters, lights, the camera's view and the look. A test makes a
 * scene, usually with a camera through Scene, then adds objects through Mesh, Make or a local
 * helper, and calls Built last, since a list holds what the scene was at the time of the build.
 * The parts meet in Engine.Current, which is why the scene must come first and its return value
 * can be dropped. With GroupInstances on, plain meshes and hulls go to batches indexed by
 * PrimitiveMesh instead of flat lists.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class SceneDrawListTests
{
    /// <summary>
    /// KindsAndStates runs through these values by itself, so a new kind needs an arm in both Make
    /// and Listed, or its cases throw.
    /// </summary>
    public enum Kind { Mesh, GlassMesh, Outline, Sprite, Text, Line, Area, Emitter, PointLight }
    public enum State { Shown, ObjectInactive, ParentInactive, Disabled }

    /// <summary>
    /// On the axis of the default camera and well inside its view, so an object here is missing
    /// from a list for some other reason than its place.
    /// </summary>
    private static readonly Vector3 Ahead = new(0, 0, 8);

    /// <summary>A scene seen by a camera at the origin looking along +z.</summary>
    private static (RenderScene scene, Camera camera) Scene(int width = 540, int height = 960)
    {
        var scene = new RenderScene(width, height);
        var camera = RenderScene.Camera(Vector3.Zero, Vector3.Zero, 60f);
        return (scene, camera);
    }

    private static MeshRenderer Mesh(Vector3 position, PrimitiveMesh mesh = PrimitiveMesh.Box, SceneObject? parent = null)
    {
        var o = new SceneObject("Mesh");
        // The parent is attached before the position is set, so attaching cannot shift the mesh
        // afterwards.
        if (parent != null) o.SetParent(parent, false);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        return r;
    }

    private static SceneDrawList Built(bool group = false)
    {
        // A new list for each call carries nothing over from earlier builds, including which
        // shadow casters have kept still.
        var list = new SceneDrawList { GroupInstances = group };
        list.Build(Engine.Current);
        return list;
    }

    private static int Total<T>(List<T>[] batches) => batches.Sum(b => b.Count);

    /// <summary>
    /// Adds what a kind needs to be listed exactly once when shown, and returns the component whose
    /// Enabled flag decides it.
    /// </summary>
    private static Behaviour Make(Kind kind, SceneObject o)
    {
        switch (kind)
        {
            case Kind.Mesh: return o.AddComponent<MeshRenderer>();
            case Kind.GlassMesh:
                var glass = o.AddComponent<MeshRenderer>();
                // Alpha below 1 is what moves a mesh from the opaque lists to the transparent one.
                glass.color = new Color(1, 1, 1, 0.5f);
                return glass;
            case Kind.Outline:
                // A hull is drawn from a mesh, so the outline needs one on its object. The outline
                // is returned, not the mesh, so that disabling it tests the outline's own flag.
                o.AddComponent<MeshRenderer>();
                return o.AddComponent<Outline>();
            case Kind.Sprite: return o.AddComponent<SpriteRenderer>();
            case Kind.Text:
                var text = o.AddComponent<WorldText>();
                // A text that is empty would not be listed even when shown.
                text.text = "3";
                return text;
            case Kind.Line:
                var line = o.AddComponent<LineRenderer>();
                // Two distinct points are the least that give a segment, and so a triangle run.
                line.SetPositions(new[] { Ahead, Ahead + Vector3.UnitX });
                return line;
            case Kind.Area:
                var area = o.AddComponent<LineOfSightArea>();
                area.resolution = 8;
                // The area's fan is computed here by hand, as no frame runs before the build.
                area.Refresh();
                return area;
            case Kind.Emitter:
                var emitter = o.AddComponent<ParticleEmitter>();
                // No frame runs before the build, so the particles are emitted directly.
                emitter.Emit(5);
                return emitter;
            case Kind.PointLight: return o.AddComponent<Light>();
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Counts the entries of one kind, adding flat and batched lists so that the answer holds with
    /// grouping on or off. Lines and areas share the triangle runs, so a scene with both would
    /// count them together.
    /// </summary>
    private static int Listed(SceneDrawList list, Kind kind) => kind switch
    {
        Kind.Mesh => list.Singles.Count + Total(list.Batches),
        Kind.GlassMesh => list.Transparent.Count,
        Kind.Outline => list.Hulls.Count + Total(list.HullBatches),
        Kind.Sprite => list.Sprites.Count,
        Kind.Text => list.Texts.Count,
        Kind.Line or Kind.Area => list.TriangleRuns.Count,
        Kind.Emitter => list.Emitters.Count,
        Kind.PointLight => list.PointLights.Count,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Nine kinds times four states make 36 cases, of which the nine Shown ones expect an entry.
    /// </summary>
    public static TheoryData<Kind, State> KindsAndStates()
    {
        var data = new TheoryData<Kind, State>();
        foreach (var kind in Enum.GetValues<Kind>())
            foreach (var state in Enum.GetValues<State>())
                data.Add(kind, state);
        return data;
    }

    [Theory, MemberData(nameof(KindsAndStates))]
    public void Only_enabled_components_on_active_objects_are_listed(Kind kind, State state)
    {
        Scene();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Thing");
        o.SetParent(parent, false);
        o.Transform.Position = Ahead;
        // The component is made while everything is still active, and the state is applied after
        // that. Points, particles and the fan are therefore in place, and the state alone can keep
        // the object off the list.
        var component = Make(kind, o);
        switch (state)
        {
            case State.ObjectInactive: o.SetActive(false); break;
            case State.ParentInactive: parent.SetActive(false); break;
            case State.Disabled: component.Enabled = false; break;
        }
        Assert.Equal(state == State.Shown ? 1 : 0, Listed(Built(), kind));
    }

    /// <summary>
    /// A width must be finite and above zero to give hulls. The expected 2 stands for the root and
    /// its one active child.
    /// </summary>
    public static TheoryData<float, int> OutlineWidths => new()
    {
        { 6f, 2 },
        { 0.5f, 2 },
        { 0f, 0 },
        { -2f, 0 },
        { float.NaN, 0 },
        { float.PositiveInfinity, 0 },
    };

    [Theory, MemberData(nameof(OutlineWidths))]
    public void An_outline_lists_a_hull_per_active_mesh_below_it_at_its_width_scaled_to_the_drawn_width(float width, int hulls)
    {
        Scene(width: 540, height: 960);
        var root = Mesh(Ahead);
        var outline = root.SceneObject.AddComponent<Outline>();
        outline.width = width;
        outline.color = new Color(0.2f, 0.4f, 0.6f);
        var child = Mesh(Ahead + Vector3.UnitX, PrimitiveMesh.Sphere, root.SceneObject);
        // Under the same outline, but one has its component disabled and the other its object
        // inactive, so neither may get a hull.
        Mesh(Ahead + Vector3.UnitY, PrimitiveMesh.Sphere, root.SceneObject).Enabled = false;
        Mesh(Ahead - Vector3.UnitY, PrimitiveMesh.Sphere, root.SceneObject).SceneObject.SetActive(false);
        Mesh(Ahead * 2); // not under the outline

        var flat = Built(group: false);
        Assert.Equal(hulls, flat.Hulls.Count);
        Assert.Equal(0, Total(flat.HullBatches));
        if (hulls > 0)
        {
            // The hulls come with the outline's own mesh first, then its child.
            Assert.Equal(new[] { root, child }, flat.Hulls.Select(h => h.renderer));
            // The width is given for a picture ReferenceWidth wide and scales with the width
            // really drawn, here 540, so an outline keeps its share of the picture.
            Assert.All(flat.Hulls, h => Assert.Equal(width * 540f / SceneDrawList.ReferenceWidth, h.width, 4));
            Assert.All(flat.Hulls, h => Assert.Equal(outline.color, h.color));
        }

        var grouped = Built(group: true);
        Assert.Empty(grouped.Hulls);
        // The two hulls split into one box and one sphere; with no hulls both halves are 0.
        Assert.Equal(hulls / 2, grouped.HullBatches[(int)PrimitiveMesh.Box].Count);
        Assert.Equal(hulls / 2, grouped.HullBatches[(int)PrimitiveMesh.Sphere].Count);
    }

    /// <summary>
    /// Every change here makes a mesh unfit for a shared batch. The first value only labels the
    /// case and serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> DrawnAlone => new()
    {
        { "textured", r => r.material = new Material { texture = "crate.png" } },
        { "unlit", r => r.material = new Material { unlit = true } },
        { "glowing material", r => r.material = new Material { emission = new Color(0.5f, 0, 0) } },
        { "glowing override", r => r.SetPropertyBlock(Block(PropertyBlock.EmissionProperty, new Color(0, 0.3f, 0))) },
        { "not receiving shadows", r => r.receiveShadows = false },
    };

    private static PropertyBlock Block(string name, Color color)
    {
        var b = new PropertyBlock();
        b.SetColor(name, color);
        return b;
    }

    [Theory, MemberData(nameof(DrawnAlone))]
    public void Plain_meshes_are_grouped_by_primitive_and_others_are_drawn_alone(string why, Action<MeshRenderer> change)
    {
        Scene();
        var boxes = new[] { Mesh(Ahead), Mesh(Ahead + Vector3.UnitX), Mesh(Ahead - Vector3.UnitX) };
        boxes[1].material = new Material { color = new Color(0.3f, 0.8f, 0.1f) }; // colour rides per instance
        // A colour override still rides per instance, unlike the emission override among the
        // DrawnAlone cases, so this box stays in the batch.
        boxes[2].SetPropertyBlock(Block(PropertyBlock.ColorProperty, new Color(1, 0, 0)));
        var sphere = Mesh(Ahead + Vector3.UnitY, PrimitiveMesh.Sphere);
        var odd = Mesh(Ahead - Vector3.UnitY);
        change(odd);
        // Created after the odd mesh to show that the odd one does not end the batch: later plain
        // boxes still join the earlier ones.
        var last = Mesh(Ahead + 2 * Vector3.UnitY);

        var grouped = Built(group: true);
        Assert.Equal(new[] { boxes[0], boxes[1], boxes[2], last }, grouped.Batches[(int)PrimitiveMesh.Box]);
        Assert.Equal(new[] { sphere }, grouped.Batches[(int)PrimitiveMesh.Sphere]);
        Assert.True(grouped.Singles.SequenceEqual(new[] { odd }), why);

        var flat = Built(group: false);
        Assert.Equal(0, Total(flat.Batches));
        // Without grouping, primitives and special cases mix in one list in the order they were
        // created.
        Assert.Equal(new[] { boxes[0], boxes[1], boxes[2], sphere, odd, last }, flat.Singles);
    }

    [Fact]
    public void Meshes_out_of_view_or_shrunk_to_a_point_are_dropped_but_still_cast_shadows_and_glass_goes_far_to_near()
    {
        Scene();
        var seen = Mesh(Ahead);
        var behind = Mesh(-Ahead);
        // In front of the camera, but at x = 100 and z = 5 far outside a 60 degree view.
        var aside = Mesh(new Vector3(100, 0, 5));
        var plane = Mesh(new Vector3(0, -1, 10), PrimitiveMesh.Plane);
        var noShadow = Mesh(Ahead + Vector3.UnitX);
        // The opposite of the two meshes above: drawn, but absent from the casters.
        noShadow.castShadows = false;
        var point = Mesh(Ahead - Vector3.UnitX);
        point.castShadows = false;
        // Zero scale leaves nothing to draw, though the place is in view. Its shadow is switched
        // off, so this mesh tests the drawn list alone.
        point.Transform.LocalScale = Vector3.Zero;
        MeshRenderer Glass(float z)
        {
            var g = Mesh(new Vector3(0, 0, z));
            g.color = new Color(1, 1, 1, 0.4f);
            return g;
        }
        // Created in the order 4, 30, 12, so neither creation order nor its reverse gives the
        // expected 30, 12, 4.
        var near = Glass(4);
        var far = Glass(30);
        Glass(-5); // behind the camera
        var middle = Glass(12);

        var list = Built();
        Assert.Equal(new[] { seen, plane, noShadow }, list.Singles);
        Assert.Equal(new[] { far, middle, near }, list.Transparent);
        // Being out of view does not matter here, because such a mesh can still throw a shadow
        // into the picture. The glass meshes are not among the casters.
        Assert.Equal(new[] { seen, behind, aside, plane }, list.ShadowCasters);
        // planes cast but do not size the sun's view
        Assert.Equal(3, list.BoundedCasters);
        // The three boxes stand at (0, 0, 8), (0, 0, -8) and (100, 0, 5), and each reaches 1 past
        // its centre on every axis. So z runs from -8 - 1 to 8 + 1 and x from 0 - 1 to 100 + 1.
        // The plane at z = 10 would have pushed the far side beyond 9.
        Assert.Equal(new Vector3(-1, -1, -9), list.CasterBoundsMin);
        Assert.Equal(new Vector3(101, 1, 9), list.CasterBoundsMax);

        // a first build has not seen anything keep still yet: every caster counts as moving
        var grouped = Built(group: true);
        Assert.Equal(new[] { seen, behind, aside }, grouped.MovingShadowBatches[(int)PrimitiveMesh.Box]);
        Assert.Equal(new[] { plane }, grouped.MovingShadowBatches[(int)PrimitiveMesh.Plane]);
        Assert.Equal(0, Total(grouped.StaticShadowBatches));
    }

    /// <summary>
    /// None, a few, exactly the limit, and more than fit.
    /// </summary>
    public static TheoryData<int, int> PointLightCounts => new()
    {
        { 0, 0 },
        { 3, 3 },
        { Light.MaxPointLights, Light.MaxPointLights },
        { Light.MaxPointLights + 5, Light.MaxPointLights },
    };

    [Theory, MemberData(nameof(PointLightCounts))]
    public void Point_lights_are_gathered_up_to_the_limit_nearest_to_the_camera_first(int count, int listed)
    {
        Scene();
        // placed far to near, so the limit has to pick the last ones
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Lamp");
            o.Transform.Position = new Vector3(0, 0, 50 - i);
            var l = o.AddComponent<Light>();
            l.color = new Color(1, 0.5f, 0.25f);
            l.intensity = 2f;
            // The range grows with the index while z shrinks, so range = 3 + (50 - z) ties the two
            // together and shows a light listed with another one's range.
            l.range = 3f + i;
        }
        // Neither light can brighten anything, one for lack of intensity and one for lack of
        // reach, so they must not take up places under the limit.
        var dark = new SceneObject("Dark").AddComponent<Light>();
        dark.intensity = 0f;
        var reachless = new SceneObject("Reachless").AddComponent<Light>();
        reachless.range = 0f;

        var list = Built();
        Assert.Equal(listed, list.PointLights.Count);
        // The camera is at the origin and the lamps stand on its axis, so z is the distance and
        // the smallest values win. Sets are compared, which checks the lamps chosen and leaves
        // their order open.
        var expected = Enumerable.Range(0, count).Select(i => 50f - i).OrderBy(z => z).Take(listed).ToHashSet();
        Assert.Equal(expected, list.PointLights.Select(p => p.position.Z).ToHashSet());
        Assert.All(list.PointLights, p =>
        {
            // The listed colour is already multiplied by the intensity: 2 * (1, 0.5, 0.25).
            Assert.Equal(new Vector3(2f, 1f, 0.5f), p.color);
            Assert.Equal(3f + (50f - p.position.Z), p.range);
        });
    }

    [Fact]
    public void Without_lights_the_default_sun_and_ambient_light_the_scene()
    {
        Scene();
        var list = Built();
        // With no Light in the scene the list falls back to its own constants, and that default
        // sun casts shadows.
        Assert.Equal(SceneDrawList.DefaultSunDirection, list.SunDirection);
        Assert.Equal(SceneDrawList.DefaultSunColor, list.SunColor);
        Assert.Equal(SceneDrawList.DefaultAmbient, list.Ambient);
        Assert.True(list.SunShadows);
    }

    [Fact]
    public void The_first_directional_light_is_the_sun_and_ambient_lights_add_up()
    {
        Scene();
        Light Add(LightType type, Color color, float intensity, Vector3 euler)
        {
            var o = new SceneObject(type.ToString());
            // A light shines along its object's forward axis, so the rotation sets its direction;
            // position plays no part for these types.
            o.Transform.EulerAngles = euler;
            var l = o.AddComponent<Light>();
            l.lightType = type;
            l.color = color;
            l.intensity = intensity;
            return l;
        }
        var sun = Add(LightType.Directional, new Color(1, 0.9f, 0.8f), 1.5f, new Vector3(50, 30, 0));
        sun.shadows = false;
        // Brighter than the first, yet ignored: order decides which one is the sun, not intensity.
        Add(LightType.Directional, Color.White, 3f, new Vector3(90, 0, 0));
        Add(LightType.Ambient, new Color(0.1f, 0.2f, 0.3f), 1f, Vector3.Zero);
        Add(LightType.Ambient, new Color(0.2f, 0.2f, 0.2f), 0.5f, Vector3.Zero);

        var list = Built();
        Assert.Equal(Vector3.Normalize(sun.Transform.Forward), list.SunDirection);
        // Colour times intensity: 1.5 * (1, 0.9, 0.8).
        AssertNear(new Vector3(1.5f, 1.35f, 1.2f), list.SunColor);
        Assert.False(list.SunShadows);
        // (0.1, 0.2, 0.3) * 1 plus (0.2, 0.2, 0.2) * 0.5. The sum stands in place of the default
        // ambient and is not added to it.
        AssertNear(new Vector3(0.2f, 0.3f, 0.4f), list.Ambient);
    }

    /// <summary>
    /// The drawn size is the window times the render scale, for instance 1280 * 0.75 = 960 by 720 *
    /// 0.75 = 540.
    /// </summary>
    public static TheoryData<int, int, float, int, int> Resolutions => new()
    {
        { 540, 960, 1f, 540, 960 },
        { 540, 960, 0.5f, 270, 480 },
        { 1280, 720, 0.75f, 960, 540 },
    };

    [Theory, MemberData(nameof(Resolutions))]
    public void The_view_is_the_main_camera_at_the_drawn_resolution(int windowWidth, int windowHeight, float renderScale, int width, int height)
    {
        new RenderScene(windowWidth, windowHeight);
        // The scale belongs to Screen and not to a camera or a list, so it has to be set before
        // Built reads it.
        Screen.RenderScale = renderScale;
        var camera = RenderScene.Camera(new Vector3(1, 9, -7), new Vector3(48, -12, 0), 50f);
        camera.nearClip = 0.5f;
        camera.farClip = 200f;
        camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f);
        var low = RenderScene.Camera(new Vector3(5, 5, 5), Vector3.Zero);
        // The lower depth loses, so the first camera stays the main one although this one was
        // added later.
        low.depth = -1f;
        var volume = new SceneObject("Look").AddComponent<PostProcessVolume>();
        volume.saturation = 0.5f;

        var list = Built();
        Assert.True(list.HasCamera);
        var view = list.View;
        Assert.Equal(camera.Transform.Position, view.eye);
        Assert.Equal(camera.Transform.Forward, view.forward);
        Assert.Equal(camera.Transform.Up, view.up);
        Assert.Equal(camera.Transform.Right, view.right);
        Assert.Equal(50f, view.fieldOfView);
        Assert.Equal(0.5f, view.nearClip);
        Assert.Equal(200f, view.farClip);
        Assert.Equal(camera.backgroundColor, view.background);
        Assert.Equal((width, height), (view.width, view.height));
        // The scene's volumes are blended into the list's look during the same build.
        Assert.Equal(0.5f, list.Look.saturation, 5);
    }

    [Fact]
    public void With_no_camera_nothing_is_framed()
    {
        // Made directly and not through Scene, which would add a camera.
        new RenderScene();
        Mesh(Ahead);
        new SceneObject("Lamp").AddComponent<Light>();
        var list = Built();
        Assert.False(list.HasCamera);
        // The mesh and the lamp exist and are active, but without a camera the build leaves even
        // these lists empty and the view at its default.
        Assert.Empty(list.Singles);
        Assert.Empty(list.PointLights);
        Assert.Equal(default(SceneView), list.View);
    }

    [Fact]
    public void World_texts_are_placed_where_the_camera_projects_them_and_hidden_behind_it_or_when_empty()
    {
        Scene(width: 540, height: 960);
        // The alignment of 0.25 is an unusual value on purpose, so the check below can tell it was
        // passed through.
        WorldText Text(Vector3 at, string text, float fontSize = 0.5f)
        {
            var o = new SceneObject("Label");
            o.Transform.Position = at;
            var w = o.AddComponent<WorldText>();
            w.text = text;
            w.fontSize = fontSize;
            w.alignment = 0.25f;
            return w;
        }
        var ahead = Text(Ahead, "ahead");
        ahead.color = new Color(1, 0, 0);
        Text(-Ahead, "behind");
        Text(Ahead + Vector3.UnitX, "");
        // The small font keeps this at about 208 pixels, less than the picture's height, so it is
        // the near clip and not the size that drops it.
        Text(new Vector3(0, 0, 0.2f), "inside the near clip", fontSize: 0.05f);
        // 3 / (2 * 2 * tan 30°) * 960 is about 1247 pixels, more than the 960 of the picture.
        Text(new Vector3(0, 0, 2f), "taller than the picture", fontSize: 3f);
        // The same formula gives about 0.08 pixels here.
        Text(new Vector3(0, 0, 5000f), "too small");

        var list = Built();
        var label = Assert.Single(list.Texts);
        Assert.Equal("ahead", label.text);
        // A point on the camera's axis lands in the middle of the 540 by 960 picture.
        Assert.Equal(270f, label.anchor.X, 2);
        Assert.Equal(480f, label.anchor.Y, 2);
        float tanHalf = MathF.Tan(30f * MathF.PI / 180f);
        // At distance 8 the view is 2 * 8 * tan 30° or about 9.24 units high, so a font of 0.5
        // units takes about 52 of the 960 pixels.
        Assert.Equal(0.5f / (2f * 8f * tanHalf) * 960f, label.size, 3);
        Assert.Equal(0.25f, label.alignment);
        Assert.Equal(ahead.color, label.color);
    }

    [Fact]
    public void Billboard_sprites_face_the_camera_and_flat_ones_follow_their_object()
    {
        Scene();
        var board = new SceneObject("Board");
        board.Transform.Position = Ahead;
        // Both objects get the same quarter turn, so any difference between the two quads comes
        // from the billboard flag.
        board.Transform.EulerAngles = new Vector3(0, 90, 0);
        var billboard = board.AddComponent<SpriteRenderer>();
        billboard.billboard = true;
        billboard.size = new Vector2(2, 1);
        billboard.sprite = "dot.png";
        var flat = new SceneObject("Flat");
        flat.Transform.Position = Ahead;
        flat.Transform.EulerAngles = new Vector3(0, 90, 0);
        flat.AddComponent<SpriteRenderer>().size = new Vector2(2, 1);

        var list = Built();
        Assert.Equal(2, list.Sprites.Count);
        // Sprites are listed in creation order, which the two indexes rely on.
        var b = list.Sprites[0];
        Assert.Equal("dot.png", b.sprite);
        // the camera looks along +z: a billboard spreads in x and y whatever its own rotation
        AssertNear(Ahead + new Vector3(-1, -0.5f, 0), b.a);
        AssertNear(Ahead + new Vector3(1, 0.5f, 0), b.c);
        var f = list.Sprites[1];
        // turned 90 degrees about y, the flat quad's width lies along -z
        AssertNear(Ahead + new Vector3(0, -0.5f, 1), f.a);
        AssertNear(Ahead + new Vector3(0, 0.5f, -1), f.c);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Rotations and products leave rounding errors, so points may lie up to 0.0001 apart; the
        // message shows both, which a bare True would not.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Fans_and_strips_share_one_triangle_list_in_runs_of_their_own_colour()
    {
        Scene();
        var area = new SceneObject("Area").AddComponent<LineOfSightArea>();
        area.resolution = 6;
        area.color = new Color(1, 0, 0, 0.3f);
        area.Refresh();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Ahead, Ahead + Vector3.UnitX, Ahead + Vector3.UnitY });
        line.color = new Color(0, 1, 0);
        var empty = new SceneObject("Empty").AddComponent<LineRenderer>();
        // One point makes no segment, and a line without triangles must not leave an empty run
        // behind.
        empty.SetPositions(new[] { Ahead });

        var list = Built();
        Assert.Equal(2, list.TriangleRuns.Count);
        var fan = list.TriangleRuns[0];
        var strip = list.TriangleRuns[1];
        // Six fan triangles of three vertices fill 0 to 17. The strip's two segments of six
        // vertices follow at 18, making 30 in total.
        Assert.Equal((0, 6 * 3, area.color), (fan.start, fan.count, fan.color));
        Assert.Equal((fan.count, 2 * 6, line.color), (strip.start, strip.count, strip.color));
        Assert.Equal(fan.count + strip.count, list.Triangles.Count);
        var own = new List<Vector3>();
        line.BuildStrip(Vector3.Zero, own);
        // The strip in the shared list matches one built directly for an eye at the camera's
        // position, the origin. Skip reads to the end of the list, which fits because the strip is
        // the last run.
        Assert.Equal(own, list.Triangles.Skip(strip.start));
    }

    [Fact]
    public void Building_a_frame_again_allocates_nothing()
    {
        Scene();
        for (int i = 0; i < 20; i++)
        {
            // The meshes step through six primitives, with every fourth one glass and every fifth
            // outlined, so the flat, batched, transparent and hull lists all have work to do.
            var r = Mesh(new Vector3(i - 10, 0, 10 + i), (PrimitiveMesh)(i % 6));
            if (i % 4 == 0) r.color = new Color(1, 1, 1, 0.5f);
            if (i % 5 == 0) r.SceneObject.AddComponent<Outline>();
        }
        for (int i = 0; i < 12; i++) new SceneObject("Lamp").AddComponent<Light>().Transform.Position = new Vector3(i, 1, 5);
        Make(Kind.Sprite, new SceneObject("Sprite"));
        // Moved into view, because a text at the camera's own position would not be listed and its
        // path would go untested.
        Make(Kind.Text, new SceneObject("Text")).Transform.Position = Ahead;
        Make(Kind.Line, new SceneObject("Line"));
        Make(Kind.Area, new SceneObject("Area"));
        Make(Kind.Emitter, new SceneObject("Emitter"));
        new SceneObject("Look").AddComponent<PostProcessVolume>();

        foreach (bool group in new[] { false, true })
        {
            // One list is kept for all builds, unlike in Built, because reuse of its grown storage
            // is what the test measures.
            var list = new SceneDrawList { GroupInstances = group };
            // lists grow to size and the shadow casters settle
            for (int i = 0; i < SceneDrawList.SettleBuilds + 3; i++) list.Build(Engine.Current);
            // A hundred builds per measurement, so an allocation that happens in just some frames
            // shows up too.
            Assert.Equal(0, Allocations.Steady(() => { for (int i = 0; i < 100; i++) list.Build(Engine.Current); }));
            // These two checks make sure the zero was not reached by listing nothing. The twelve
            // lamps must be at least MaxPointLights in number, or this count fails.
            Assert.Equal(Light.MaxPointLights, list.PointLights.Count);
            Assert.Single(list.Texts);
        }
    }
}
