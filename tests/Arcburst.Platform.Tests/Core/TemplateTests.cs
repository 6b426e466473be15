/*
 * Checks what instantiating a template copies, what it shares and what it leaves untouched. Most
 * tests call BuildTemplate for a small prototype tree, set fields on its Linker components,
 * instantiate it and compare the copy with the prototype. Together they fix the rules: references
 * to objects inside the tree move to their copies, references to outside objects, templates and
 * assets stay as they are, plain data is duplicated, and transient fields start fresh. Further
 * tests cover the world pose, the inertness of the prototype, the independence of two instances
 * and the targets of callback bindings.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class TemplateTests
{
    private readonly HookLog log = new();

    /// <summary>Root "T" (Linker, Probe) with children "A" (Linker) and "B" (Probe), "B" holding "B1".</summary>
    private static (ObjectTemplate Template, SceneObject Root, Linker RootLinker, Linker ChildLinker) BuildTemplate(HookLog log)
    {
        var root = SceneObject.CreatePrototype("T");
        root.Tag = "Enemy";
        root.Layer = 5;
        var rootLinker = root.AddComponent<Linker>();
        // The Probe is added as a finished instance so that it already has its log when it is
        // attached.
        root.AddComponent(new Probe { log = log });
        var a = SceneObject.CreatePrototype("A");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        a.SetParent(root, false);
        var childLinker = a.AddComponent<Linker>();
        var b = SceneObject.CreatePrototype("B");
        b.SetParent(root, false);
        // An inactive branch lets tests check that the flag is copied, and that an inactive object
        // gets no updates.
        b.SetActive(false);
        b.AddComponent(new Probe { log = log });
        SceneObject.CreatePrototype("B1").SetParent(b, false);
        // The template holds the very root that is returned with it, so a test can still change
        // the prototype after this call and Instantiate picks the change up.
        return (new ObjectTemplate("T", root), root, rootLinker, childLinker);
    }

    [Fact]
    public void Instantiating_copies_the_whole_tree_with_its_values()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, _) = BuildTemplate(log);
        // The three assignments cover a property, a field and the enabled flag, each of which has
        // to reach the copy.
        rootLinker.Level = 4;
        rootLinker.label = "boss";
        rootLinker.Enabled = false;

        var copy = engine.Instantiate(template);

        Assert.NotSame(proto, copy);
        Assert.Equal(("T", "Enemy", 5), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new[] { "A", "B" }, copy.Children.Select(c => c.Name));
        Assert.Equal("B1", copy.Find("B/B1")!.Name);
        Assert.False(copy.Find("B")!.ActiveSelf);
        var a = copy.Find("A")!.Transform;
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.LocalScale);
        // For unit quaternions a dot product near 1 means the same rotation; the margin allows for
        // rounding.
        Assert.True(Quaternion.Dot(proto.Find("A")!.Transform.LocalRotation, a.LocalRotation) > 0.99999f);
        var linker = copy.GetComponent<Linker>()!;
        Assert.NotSame(rootLinker, linker);
        Assert.Equal((4, "boss", false), (linker.Level, linker.label, linker.Enabled));
        Assert.Same(copy, linker.SceneObject);
        // The types are compared in order, so a component that was missing, added twice or moved
        // would fail here.
        Assert.Equal(proto.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copies()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, childLinker) = BuildTemplate(log);
        var b1 = proto.Find("B/B1")!;
        // "B1" comes after the root in the tree, while "A" points back up to the root. Links in
        // both directions can only be resolved if the copier knows the copy of every object,
        // whatever the order in which it visits them.
        rootLinker.obj = b1;
        rootLinker.tr = childLinker.Transform;
        rootLinker.peer = childLinker;
        // This field takes any component type, so the match has to follow the object referred to
        // and not the type of the field.
        rootLinker.anyComponent = proto.Find("B")!.GetComponent<Probe>();
        childLinker.obj = proto; // up to the root
        childLinker.peer = childLinker; // itself

        var copy = engine.Instantiate(template);
        var linker = copy.GetComponent<Linker>()!;
        var child = copy.Find("A")!.GetComponent<Linker>()!;

        Assert.Same(copy.Find("B/B1"), linker.obj);
        Assert.Same(copy.Find("A")!.Transform, linker.tr);
        Assert.Same(child, linker.peer);
        Assert.Same(copy.Find("B")!.GetComponent<Probe>(), linker.anyComponent);
        Assert.Same(copy, child.obj);
        Assert.Same(child, child.peer);
    }

    [Fact]
    public void Lists_arrays_dictionaries_and_values_of_references_are_remapped()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, _) = BuildTemplate(log);
        var outside = new SceneObject("Outside");
        var a = proto.Find("A")!;
        var b = proto.Find("B")!;
        // Each container mixes objects from inside the tree with one from outside, so elements
        // have to be decided one by one. The array also holds a null, which must stay null and
        // keep its place.
        rootLinker.list = new List<SceneObject> { a, outside, b };
        rootLinker.array = new[] { b.Transform, null, outside.Transform };
        rootLinker.byName = new Dictionary<string, SceneObject> { ["a"] = a, ["out"] = outside };
        rootLinker.slot = new Slot { point = a.Transform, delay = 0.5f };
        rootLinker.slots = new[] { new Slot { point = b.Transform, delay = 1 }, new Slot { point = outside.Transform, delay = 2 } };

        var copy = engine.Instantiate(template);
        var linker = copy.GetComponent<Linker>()!;
        var ca = copy.Find("A")!;
        var cb = copy.Find("B")!;

        Assert.Equal(new[] { ca, outside, cb }, linker.list);
        // The list itself must be new too; sharing it would write the remapped elements into the
        // prototype's list.
        Assert.NotSame(rootLinker.list, linker.list);
        Assert.Equal(new[] { cb.Transform, null, outside.Transform }, linker.array);
        Assert.Same(ca, linker.byName["a"]);
        Assert.Same(outside, linker.byName["out"]);
        Assert.Same(ca.Transform, linker.slot.point);
        Assert.Equal(0.5f, linker.slot.delay);
        Assert.Equal(new[] { (cb.Transform, 1f), (outside.Transform, 2f) }, linker.slots.Select(s => (s.point!, s.delay)));
        // The prototype's slot still points at its own child, so remapping wrote to the copy only.
        Assert.Same(a.Transform, rootLinker.slot.point);
    }

    [Fact]
    public void References_outside_the_tree_stay_as_they_are()
    {
        var engine = TestEngine.Create();
        var (template, _, rootLinker, _) = BuildTemplate(log);
        var other = new SceneObject("Other");
        var otherLinker = other.AddComponent<Linker>();
        // A reference to another template is a reference outside the tree, even though that
        // template has a prototype of its own. It must be shared, not copied or instantiated.
        var spawn = new ObjectTemplate("Spawn", SceneObject.CreatePrototype("Spawn"));
        var asset = new Catalogue { title = "stages" };
        rootLinker.obj = other;
        rootLinker.tr = other.Transform;
        rootLinker.peer = otherLinker;
        rootLinker.template = spawn;
        rootLinker.asset = asset;

        var linker = engine.Instantiate(template).GetComponent<Linker>()!;

        Assert.Same(other, linker.obj);
        Assert.Same(other.Transform, linker.tr);
        Assert.Same(otherLinker, linker.peer);
        Assert.Same(spawn, linker.template);
        Assert.Same(asset, linker.asset);
    }

    [Fact]
    public void Plain_data_is_copied_so_changing_the_copy_leaves_the_template_alone()
    {
        var engine = TestEngine.Create();
        var (template, _, rootLinker, _) = BuildTemplate(log);
        rootLinker.numbers.AddRange(new[] { 1, 2 });
        rootLinker.tuning.speed = 4;
        // The list sits inside an object that is itself held by a field, so a copy one level deep
        // would still share it with the prototype.
        rootLinker.tuning.steps.Add(7);

        var linker = engine.Instantiate(template).GetComponent<Linker>()!;
        linker.numbers.Add(3);
        linker.tuning.speed = 9;
        linker.tuning.steps.Add(8);

        Assert.Equal(new[] { 1, 2 }, rootLinker.numbers);
        Assert.Equal(new[] { 1, 2, 3 }, linker.numbers);
        Assert.Equal(4, rootLinker.tuning.speed);
        // The 8 added through the copy must not appear here.
        Assert.Equal(new[] { 7 }, rootLinker.tuning.steps);
        Assert.Equal(new[] { 7, 8 }, linker.tuning.steps);
    }

    [Fact]
    public void Transient_fields_are_not_copied_and_start_as_a_new_component_would()
    {
        var engine = TestEngine.Create();
        var (template, _, rootLinker, _) = BuildTemplate(log);
        // Each value is set on the prototype to something that would be noticed if it were carried
        // over.
        rootLinker.scratch.Add(5);
        rootLinker.pings = 2;
        rootLinker.hits = 9;

        var linker = engine.Instantiate(template).GetComponent<Linker>()!;
        // A newly constructed Linker serves as the yardstick, so the test stays right if the
        // starting values of these fields change.
        var fresh = new Linker();

        Assert.Equal(fresh.scratch, linker.scratch);
        Assert.Equal(fresh.pings, linker.pings);
        Assert.Equal(fresh.hits, linker.hits);
        Assert.Equal(new[] { 5 }, rootLinker.scratch);
    }

    /// <summary>
    /// A pose that is passed in is a world pose, with or without a parent. Without one, the
    /// prototype's local pose is kept and read relative to the parent if there is one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Position_rotation_and_parent_arguments_give_the_expected_world_pose(bool withPose, bool withParent)
    {
        var engine = TestEngine.Create();
        var proto = SceneObject.CreatePrototype("T");
        proto.Transform.LocalPosition = new Vector3(0, 1, 2);
        proto.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var parent = new SceneObject("Parent");
        // The parent is moved, turned and scaled so that local and world values differ clearly.
        // The prototype's local (0, 1, 2), for example, is first scaled to (0, 2, 4), then turned
        // and shifted by 10 along x.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var position = new Vector3(-3, 4, 5);
        var rotation = EulerMath.FromEuler(10, 20, 30);

        var copy = engine.Instantiate(new ObjectTemplate("T", proto),
            withPose ? position : null, withPose ? rotation : null, withParent ? parent.Transform : null);

        Assert.Same(withParent ? parent : null, copy.Parent);
        // A copy is a root of the engine exactly when it was given no parent.
        Assert.Equal(!withParent, engine.Roots.Contains(copy));
        var expectedPosition = withPose ? position
            : withParent ? parent.Transform.TransformPoint(proto.Transform.LocalPosition) : proto.Transform.LocalPosition;
        var expectedRotation = withPose ? rotation
            : withParent ? parent.Transform.Rotation * proto.Transform.LocalRotation : proto.Transform.LocalRotation;
        Assert.True(Vector3.Distance(expectedPosition, copy.Transform.Position) < 1e-4f, $"{copy.Transform.Position} != {expectedPosition}");
        // A quaternion and its negation describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expectedRotation, copy.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void The_prototype_stays_inert()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, _) = BuildTemplate(log);

        var copy = engine.Instantiate(template);
        engine.Frames(3);
        engine.Destroy(copy); // it still updates in the frame of its removal
        engine.Frame(TestEngine.Dt);

        // The prototype is examined only after its copy has lived and been destroyed, so neither
        // stage may have touched it.
        Assert.Null(proto.Engine);
        Assert.False(proto.ActiveInHierarchy);
        Assert.DoesNotContain(proto, engine.Roots);
        Assert.True(proto.IsAlive);
        Assert.True(rootLinker.IsAlive);
        // every hook line belongs to the copy: two probes, each created and destroyed once
        Assert.Equal(new[] { "T.OnCreate", "B.OnCreate" }, log.Of("OnCreate"));
        // "B" is inactive, yet its Probe hears both OnCreate and OnDestroy.
        Assert.Equal(new[] { "T.OnDestroy", "B.OnDestroy" }, log.Of("OnDestroy"));
        // Three frames before the removal and one during it make four updates. There is no
        // "B.OnUpdate" because "B" is inactive.
        Assert.Equal(Enumerable.Repeat("T.OnUpdate", 4), log.Of("OnUpdate"));
    }

    [Fact]
    public void Two_instances_are_independent_of_each_other()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, _) = BuildTemplate(log);
        rootLinker.obj = proto.Find("A");
        rootLinker.numbers.Add(1);

        var first = engine.Instantiate(template);
        var second = engine.Instantiate(template);
        var l1 = first.GetComponent<Linker>()!;
        var l2 = second.GetComponent<Linker>()!;
        // Only the first instance is changed from here on, so the second must still show the
        // prototype's values.
        l1.numbers.Add(2);
        first.Find("A")!.Transform.LocalPosition = Vector3.Zero;

        Assert.NotSame(first, second);
        Assert.Same(first.Find("A"), l1.obj);
        Assert.Same(second.Find("A"), l2.obj);
        Assert.Equal(new[] { 1 }, l2.numbers);
        Assert.Equal(new Vector3(1, 2, 3), second.Find("A")!.Transform.LocalPosition);
        // Instances become roots in the order in which they were made.
        Assert.Equal(new[] { first, second }, engine.Roots);
    }

    [Fact]
    public void Callback_bindings_to_objects_inside_the_tree_call_the_copy()
    {
        var engine = TestEngine.Create();
        var (template, proto, rootLinker, childLinker) = BuildTemplate(log);
        var outside = new SceneObject("Outside").AddComponent<Linker>();
        // A binding names its target by object, component type and method. The first target lies
        // inside the tree and has to move to the copy; the second lies outside and must stay.
        rootLinker.onHit.bindings.Add(new CallbackBinding { target = proto.Find("A"), componentType = typeof(Linker), method = nameof(Linker.Ping) });
        rootLinker.onHit.bindings.Add(new CallbackBinding { target = outside.SceneObject, componentType = typeof(Linker), method = nameof(Linker.Ping) });

        var copy = engine.Instantiate(template);
        copy.GetComponent<Linker>()!.onHit.Invoke();

        Assert.Equal(1, copy.Find("A")!.GetComponent<Linker>()!.pings);
        // The prototype's own Linker must not be called, which is what would happen if the binding
        // still pointed into the template.
        Assert.Equal(0, childLinker.pings);
        Assert.Equal(1, outside.pings);
        // The copy has a binding of its own: retargeting a shared one would have changed the
        // prototype's target here.
        Assert.Same(proto.Find("A"), rootLinker.onHit.bindings[0].target);
    }
}
