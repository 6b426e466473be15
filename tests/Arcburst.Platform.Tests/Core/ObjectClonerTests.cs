/*
 * Checks how a template's object tree becomes a separate copy: references into the tree move to
 * the copy, references out of it stay, and containers and plain objects are made anew. The field
 * tests are rows of a table; each fills a prototype rig, has it instantiated and compares the two
 * through rigs of the same shape. The allocation tests count the bytes of a copy against those of
 * its objects made by hand and demand equality. The last test has several engines copy one new
 * type at the same moment.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

/// <summary>
/// The compiled copy of a template, field kind by field kind, what it allocates, and copies made on
/// several threads at once.
/// </summary>
public sealed class ObjectClonerTests
{
    public enum Mode { Off, Slow, Fast }

    /// <summary>A struct whose run-time state must not travel with a copy.</summary>
    public struct Marked
    {
        public Transform? point;
        /// <summary>
        /// In a copy both transient fields come out as 0 and null, whatever the template held. A
        /// component's transient fields differ: they keep what its initialisers set.
        /// </summary>
        [Transient] public int hits;
        [Transient] public Transform? seen;
    }

    public class Node
    {
        /// <summary>
        /// Private to the base class, so reflection over LabelledNode alone would not list it; a
        /// copy has to walk up the base types to carry it.
        /// </summary>
        private int id;
        public Node? next;
        public Transform? at;
        public int Id { get => id; set => id = value; }
    }

    /// <summary>
    /// Stored in a field declared as Node, so the copy must follow the object's run-time type or it
    /// would lose the label.
    /// </summary>
    public sealed class LabelledNode : Node
    {
        public string label = "";
    }

    public class KindsBase : Behaviour
    {
        /// <summary>
        /// Reached only through the property, so the check on BaseSecret shows that private fields
        /// of a component's base are copied too.
        /// </summary>
        private int baseSecret;
        public List<int> baseList = new();
        public int BaseSecret { get => baseSecret; set => baseSecret = value; }
    }

    /// <summary>A field of each kind the copy treats in its own way.</summary>
    public sealed class Kinds : KindsBase
    {
        public int number;
        public float ratio;
        public bool flag;
        public Mode mode;
        public Vector3 point;
        public Quaternion turn;
        public Color color;
        public LayerMask mask;
        public int? maybe;
        public decimal money;
        private int secret;
        /// <summary>
        /// The initialiser gives 1 and the test writes 21, so a copy that merely ran the
        /// constructor would be noticed.
        /// </summary>
        public readonly int fixedNumber = 1;
        public readonly List<int> fixedList = new();
        public string text = "";
        public Slot slot;
        public Slot? maybeSlot;
        public Marked marked;
        public List<SceneObject> objects = new();
        public List<Component> components = new();
        public List<int> numberList = new();
        public Transform?[] transforms = Array.Empty<Transform?>();
        public int[] numbers = Array.Empty<int>();
        public string[] words = Array.Empty<string>();
        public Slot[] slots = Array.Empty<Slot>();
        public Dictionary<string, Component> byName = new();
        public HashSet<SceneObject> set = new();
        public Queue<Transform> queue = new();
        public Stack<Transform> stack = new();
        /// <summary>
        /// Two fields for one object, to show whether a copy keeps them pointing at a single
        /// instance.
        /// </summary>
        public Tuning? tuning, sameTuning;
        public Node? node;
        public ObjectTemplate? template;
        public Catalogue? asset;
        public Type? type;
        public object? boxedValue, boxedSlot;
        public Action? action, outsideAction, bothActions, staticAction;
        /// <summary>
        /// The initial value is not zero, so "kept from the constructor" can be told apart from
        /// both "copied" and "zeroed".
        /// </summary>
        [Transient] public int counter = 3;
        [Transient] public List<int> scratch = new();

        public int Secret { get => secret; set => secret = value; }
        /// <summary>
        /// Writes through a reference to the field, because C# does not allow a plain assignment to
        /// a readonly field outside a constructor or initialiser.
        /// </summary>
        public void SetFixedNumber(int value) => Unsafe.AsRef(in fixedNumber) = value;
    }

    /// <summary>Root "T" (Kinds) with children "A" (Caller) and "B" (Caller); "Outside" is not in the tree.</summary>
    public sealed class Rig
    {
        public required SceneObject Root { get; init; }
        /// <summary>
        /// Looked up by name on each use, so the same property finds the prototype's child in one
        /// rig and the copy's child in the other.
        /// </summary>
        public SceneObject A => Root.Find("A")!;
        public SceneObject B => Root.Find("B")!;
        public Kinds Kinds => Root.GetComponent<Kinds>()!;
        public Caller CallerA => A.GetComponent<Caller>()!;
        /// <summary>
        /// The same object in the prototype's rig and the copy's, since nothing outside the tree is
        /// copied.
        /// </summary>
        public required Caller Outside { get; init; }
    }

    private static Rig BuildRig()
    {
        var root = SceneObject.CreatePrototype("T");
        root.AddComponent<Kinds>();
        foreach (var name in new[] { "A", "B" })
        {
            var child = SceneObject.CreatePrototype(name);
            child.AddComponent<Caller>();
            child.SetParent(root, false);
        }
        // Never given a parent in the tree, which is what makes references to it "outside" ones.
        var outside = SceneObject.CreatePrototype("Outside").AddComponent<Caller>();
        return new Rig { Root = root, Outside = outside };
    }

    /// <summary>
    /// Static, so that a row can compare the copy's reference with the very instance the prototype
    /// held.
    /// </summary>
    private static readonly ObjectTemplate SomeTemplate = new("Spawn", SceneObject.CreatePrototype("Spawn"));
    private static readonly Catalogue SomeAsset = new() { title = "stages" };

    /// <summary>
    /// Each row has a label, a step that fills the prototype before it is copied, and a check given
    /// the prototype's rig and then the copy's. To cover a new kind of field, add a field to Kinds
    /// and a row here.
    /// </summary>
    public static TheoryData<string, Action<Rig>, Action<Rig, Rig>> FieldKinds => new()
    {
        {
            "values of every shape",
            p =>
            {
                // None of these is its type's default, so a field the copy skipped would show up
                // as a difference.
                var k = p.Kinds;
                (k.number, k.ratio, k.flag, k.mode, k.mask, k.maybe, k.money) = (7, 0.25f, true, Mode.Fast, new LayerMask(0b1010), 3, 12.5m);
                (k.point, k.turn, k.color) = (new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), new Color(0.1f, 0.2f, 0.3f, 0.4f));
            },
            (p, c) =>
            {
                var (a, b) = (p.Kinds, c.Kinds);
                Assert.Equal((a.number, a.ratio, a.flag, a.mode, a.mask, a.maybe, a.money), (b.number, b.ratio, b.flag, b.mode, b.mask, b.maybe, b.money));
                Assert.Equal((a.point, a.turn, a.color), (b.point, b.turn, b.color));
            }
        },
        {
            "private fields, base-class fields and the enabled flag, not the engine's own",
            p => { p.Kinds.Secret = 11; p.Kinds.BaseSecret = 12; p.Kinds.baseList.Add(5); p.Kinds.Enabled = false; },
            (p, c) =>
            {
                Assert.Equal((11, 12, false), (c.Kinds.Secret, c.Kinds.BaseSecret, c.Kinds.Enabled));
                Assert.Equal(new[] { 5 }, c.Kinds.baseList);
                Assert.NotSame(p.Kinds.baseList, c.Kinds.baseList);
                // The link from a component to its object belongs to the engine. Copied like an
                // ordinary field, it would still point at the prototype.
                Assert.Same(c.Root, c.Kinds.SceneObject);
            }
        },
        {
            "readonly fields",
            p => { p.Kinds.SetFixedNumber(21); p.Kinds.fixedList.AddRange(new[] { 1, 2 }); },
            (p, c) =>
            {
                Assert.Equal(21, c.Kinds.fixedNumber);
                Assert.Equal(new[] { 1, 2 }, c.Kinds.fixedList);
                Assert.NotSame(p.Kinds.fixedList, c.Kinds.fixedList);
            }
        },
        {
            "strings are shared",
            p => p.Kinds.text = string.Concat("bo", "ss"),
            (p, c) => Assert.Same(p.Kinds.text, c.Kinds.text)
        },
        {
            "structs with references, plain and nullable, inside and outside the tree",
            p =>
            {
                // One slot points into the tree and the other out of it, so the check sees both a
                // remapped and an untouched reference inside a struct.
                p.Kinds.slot = new Slot { point = p.A.Transform, delay = 0.5f };
                p.Kinds.maybeSlot = new Slot { point = p.Outside.Transform, delay = 2 };
            },
            (p, c) =>
            {
                Assert.Same(c.A.Transform, c.Kinds.slot.point);
                Assert.Equal(0.5f, c.Kinds.slot.delay);
                Assert.Same(p.Outside.Transform, c.Kinds.maybeSlot!.Value.point);
                Assert.Equal(2f, c.Kinds.maybeSlot.Value.delay);
                // The prototype must be left as it was, or the next copy would start from
                // references into this one.
                Assert.Same(p.A.Transform, p.Kinds.slot.point);
            }
        },
        {
            "a struct's transient fields start zeroed",
            p => p.Kinds.marked = new Marked { point = p.B.Transform, hits = 5, seen = p.A.Transform },
            (p, c) => Assert.Equal((c.B.Transform, 0, (Transform?)null), (c.Kinds.marked.point!, c.Kinds.marked.hits, c.Kinds.marked.seen))
        },
        {
            "lists of objects and of components inside and outside the tree",
            p =>
            {
                p.Kinds.objects.AddRange(new[] { p.A, p.Outside.SceneObject, p.B, p.Root });
                // The list holds its own component and the root's transform, so the copies of the
                // whole tree must be known by the time the references are resolved.
                p.Kinds.components.AddRange(new Component[] { p.CallerA, p.Outside, p.Root.Transform, p.Kinds });
            },
            (p, c) =>
            {
                Assert.Equal(new[] { c.A, p.Outside.SceneObject, c.B, c.Root }, c.Kinds.objects);
                Assert.Equal(new Component[] { c.CallerA, p.Outside, c.Root.Transform, c.Kinds }, c.Kinds.components);
                Assert.NotSame(p.Kinds.objects, c.Kinds.objects);
            }
        },
        {
            "a list of values, with the capacity adding them one by one gives",
            p => p.Kinds.numberList.AddRange(new[] { 1, 2, 3, 4, 5 }),
            (p, c) =>
            {
                Assert.Equal(new[] { 1, 2, 3, 4, 5 }, c.Kinds.numberList);
                Assert.NotSame(p.Kinds.numberList, c.Kinds.numberList);
                // A list grown item by item goes from 0 to 4 to 8 places, so five items end with
                // 8.
                Assert.Equal(8, c.Kinds.numberList.Capacity);
                // An empty list is copied without a buffer.
                Assert.Equal(0, c.Kinds.objects.Capacity);
            }
        },
        {
            "arrays of references, values, strings and structs with references",
            p =>
            {
                p.Kinds.transforms = new[] { p.B.Transform, null, p.Outside.Transform };
                p.Kinds.numbers = new[] { 4, 5, 6 };
                p.Kinds.words = new[] { "x", "y" };
                p.Kinds.slots = new[] { new Slot { point = p.A.Transform, delay = 1 }, new Slot { point = p.Outside.Transform, delay = 2 } };
            },
            (p, c) =>
            {
                // The null in the middle keeps its place and is not dropped or looked up.
                Assert.Equal(new[] { c.B.Transform, null, p.Outside.Transform }, c.Kinds.transforms);
                Assert.Equal(new[] { 4, 5, 6 }, c.Kinds.numbers);
                Assert.Equal(new[] { "x", "y" }, c.Kinds.words);
                Assert.Equal(new[] { (c.A.Transform, 1f), (p.Outside.Transform, 2f) }, c.Kinds.slots.Select(s => (s.point!, s.delay)));
                Assert.NotSame(p.Kinds.transforms, c.Kinds.transforms);
                Assert.NotSame(p.Kinds.numbers, c.Kinds.numbers);
                // The copy must have the same element type, not a wider one such as Component[];
                // the field would refuse that at run time.
                Assert.Equal(typeof(Transform[]), c.Kinds.transforms.GetType());
            }
        },
        {
            "dictionaries, sets, queues and stacks keep their order and remap their items",
            p =>
            {
                p.Kinds.byName["a"] = p.CallerA;
                p.Kinds.byName["out"] = p.Outside;
                p.Kinds.set.UnionWith(new[] { p.A, p.Outside.SceneObject });
                p.Kinds.queue.Enqueue(p.A.Transform);
                p.Kinds.queue.Enqueue(p.B.Transform);
                p.Kinds.stack.Push(p.Root.Transform);
                p.Kinds.stack.Push(p.A.Transform);
            },
            (p, c) =>
            {
                Assert.Equal(new (string, Component)[] { ("a", c.CallerA), ("out", p.Outside) }, c.Kinds.byName.Select(e => (e.Key, e.Value)));
                // Compared as a set, so this line says nothing about order.
                Assert.True(c.Kinds.set.SetEquals(new[] { c.A, p.Outside.SceneObject }));
                Assert.Equal(new[] { c.A.Transform, c.B.Transform }, c.Kinds.queue);
                // A stack enumerates from the last item pushed, so A comes before Root. Pushing
                // items in that order would turn the copy upside down.
                Assert.Equal(new[] { c.A.Transform, c.Root.Transform }, c.Kinds.stack);
                // Shows that reading the prototype's stack did not empty or reverse it.
                Assert.Equal(new[] { p.A.Transform, p.Root.Transform }, p.Kinds.stack);
            }
        },
        {
            "plain objects are copied once each, with their bases' fields, and cycles close on the copies",
            p =>
            {
                // The steps initialiser adds 7 to the list Tuning already made; it does not assign
                // a new list.
                p.Kinds.tuning = p.Kinds.sameTuning = new Tuning { speed = 4, steps = { 7 } };
                var node = new LabelledNode { label = "loop", at = p.B.Transform, Id = 9 };
                // The smallest possible cycle. A copier has to record the new node before
                // following its fields, or it would recurse without end.
                node.next = node;
                p.Kinds.node = node;
            },
            (p, c) =>
            {
                Assert.NotSame(p.Kinds.tuning, c.Kinds.tuning);
                // One source object gives one copy, however many fields lead to it.
                Assert.Same(c.Kinds.tuning, c.Kinds.sameTuning);
                Assert.Equal(4f, c.Kinds.tuning!.speed);
                Assert.Equal(new[] { 7 }, c.Kinds.tuning.steps);
                Assert.NotSame(p.Kinds.tuning!.steps, c.Kinds.tuning.steps);
                var node = Assert.IsType<LabelledNode>(c.Kinds.node);
                Assert.NotSame(p.Kinds.node, node);
                // The link must close on the new node; pointing at the prototype's node would tie
                // the two trees together.
                Assert.Same(node, node.next);
                Assert.Equal(("loop", 9), (node.label, node.Id));
                Assert.Same(c.B.Transform, node.at);
            }
        },
        {
            "shared assets, templates and types stay shared",
            p => { p.Kinds.template = SomeTemplate; p.Kinds.asset = SomeAsset; p.Kinds.type = typeof(Caller); },
            (p, c) => Assert.Equal((SomeTemplate, SomeAsset, typeof(Caller)), (c.Kinds.template!, c.Kinds.asset!, c.Kinds.type!))
        },
        {
            "a boxed value is shared, a boxed struct with a reference is copied",
            p => { p.Kinds.boxedValue = 5; p.Kinds.boxedSlot = new Slot { point = p.A.Transform, delay = 3 }; },
            (p, c) =>
            {
                // A boxed int holds no reference to remap, so both trees can use the same box.
                Assert.Same(p.Kinds.boxedValue, c.Kinds.boxedValue);
                // Its reference changes from the prototype's A to the copy's, and writing that
                // into a shared box would alter the prototype.
                Assert.NotSame(p.Kinds.boxedSlot, c.Kinds.boxedSlot);
                var slot = Assert.IsType<Slot>(c.Kinds.boxedSlot);
                Assert.Equal((c.A.Transform, 3f), (slot.point!, slot.delay));
            }
        },
        {
            "transient fields keep what a new component starts with",
            p => { p.Kinds.counter = 9; p.Kinds.scratch.Add(1); },
            (p, c) =>
            {
                Assert.Equal(3, c.Kinds.counter);
                Assert.Empty(c.Kinds.scratch);
                Assert.NotSame(p.Kinds.scratch, c.Kinds.scratch);
            }
        },
        {
            "a delegate bound inside the tree calls the copy; outside, combined or static ones stay",
            p =>
            {
                p.Kinds.action = p.CallerA.Knock;
                p.Kinds.outsideAction = p.Outside.Knock;
                // Joins one target inside the tree with one outside it. The combined delegate is
                // not taken apart, so the copy's field still calls the prototype's A.
                p.Kinds.bothActions = (Action)p.CallerA.Knock + p.Outside.Knock;
                p.Kinds.staticAction = static () => { };
            },
            (p, c) =>
            {
                c.Kinds.action!();
                // One knock on the copy and none on the prototype: the delegate was bound anew to
                // the copy's Caller.
                Assert.Equal((1, 0), (c.CallerA.knocks, p.CallerA.knocks));
                Assert.Same(p.Kinds.outsideAction, c.Kinds.outsideAction);
                Assert.Same(p.Kinds.bothActions, c.Kinds.bothActions);
                Assert.Same(p.Kinds.staticAction, c.Kinds.staticAction);
            }
        },
    };

    [Theory]
    [MemberData(nameof(FieldKinds))]
    public void Each_kind_of_field_is_copied_by_its_rule(string what, Action<Rig> arrange, Action<Rig, Rig> check)
    {
        var engine = TestEngine.Create();
        // Built afresh for each row, so what one row stores cannot reach another.
        var proto = BuildRig();
        arrange(proto);

        var copy = engine.Instantiate(new ObjectTemplate("T", proto.Root));

        // The failure is caught so that the row's label can go into the message; the delegates in
        // a row say nothing about which case failed.
        var failure = Record.Exception(() => check(proto, new Rig { Root = copy, Outside = proto.Outside }));
        Assert.True(failure == null, $"{what}: {failure?.Message}");
    }

    [Fact]
    public void An_array_of_more_than_one_dimension_is_refused()
    {
        var proto = SceneObject.CreatePrototype("T");
        proto.AddComponent(new Grid { cells = new int[2, 2] });

        // Clones directly, without an engine, and expects an error that names the array type, so
        // the offending field can be traced.
        var error = Assert.Throws<NotSupportedException>(() => ObjectCloner.CloneTree(proto));
        Assert.Contains("Int32[,]", error.Message);
    }

    public sealed class Grid : Component
    {
        public int[,]? cells;
    }

    // --- what a copy allocates ---

    /// <summary>A component of many value fields: boxing each of them would dwarf the component itself.</summary>
    public sealed class Wide : Behaviour
    {
        public int i0, i1, i2, i3, i4, i5, i6, i7;
        public float f0, f1, f2, f3, f4, f5, f6, f7;
        public bool b0, b1, b2, b3;
        public Mode m0, m1;
        public double d0, d1;
        public long l0, l1;
        public Vector3 v0, v1, v2, v3;
        public Quaternion q0, q1;
        public Color c0, c1, c2;
        public LayerMask k0, k1;
        public Vector2 w0, w1;
    }

    /// <summary>
    /// The baseline for Wide: both derive from Behaviour, so what they cost in common cancels out
    /// when one is subtracted from the other.
    /// </summary>
    public sealed class Narrow : Behaviour
    {
        public int i0;
    }

    /// <summary>Value fields, references into and out of the tree, strings, shared assets, types and structs with references: nothing of them is new.</summary>
    public sealed class Referring : Behaviour
    {
        public float speed = 2;
        public Vector3 offset;
        public SceneObject? obj;
        public Transform? tr;
        public Component? peer;
        public Caller? outside;
        public string label = "";
        public ObjectTemplate? template;
        public Catalogue? asset;
        public Type? type;
        public Slot slot;
        public Slot? maybeSlot;
    }

    /// <summary>
    /// Unlike Referring, it holds containers of its own, and these are new memory that the expected
    /// count has to include.
    /// </summary>
    public sealed class Listing : Behaviour
    {
        public List<Transform> points = new();
        public int[] counts = Array.Empty<int>();
    }

    private static SceneObject WideTree()
    {
        var root = SceneObject.CreatePrototype("Wide");
        var wide = root.AddComponent<Wide>();
        (wide.i7, wide.f3, wide.v2, wide.q1, wide.c2, wide.k1, wide.m1) = (7, 3, Vector3.One, Quaternion.Identity, Color.White, new LayerMask(6), Mode.Slow);
        return root;
    }

    private static SceneObject ReferringTree()
    {
        var root = SceneObject.CreatePrototype("Root");
        var child = SceneObject.CreatePrototype("Child");
        child.SetParent(root, false);
        var caller = child.AddComponent<Caller>();
        var r = root.AddComponent<Referring>();
        r.obj = child;
        r.tr = child.Transform;
        r.peer = caller;
        // Only the component is kept; its object has no parent here and so must not be copied or
        // counted.
        r.outside = SceneObject.CreatePrototype("Outside").AddComponent<Caller>();
        r.label = "boss";
        r.template = SomeTemplate;
        r.asset = SomeAsset;
        r.type = typeof(Wide);
        r.slot = new Slot { point = child.Transform, delay = 1 };
        r.maybeSlot = new Slot { point = root.Transform };
        return root;
    }

    private static SceneObject ListingTree()
    {
        var root = SceneObject.CreatePrototype("Root");
        var listing = root.AddComponent<Listing>();
        // Four points fill a list's first buffer of four exactly, which is the size the expected
        // allocation in Copies uses. Change the number and that must change with it.
        for (int i = 0; i < 4; i++)
        {
            var child = SceneObject.CreatePrototype("Point " + i);
            child.SetParent(root, false);
            listing.points.Add(child.Transform);
        }
        listing.counts = new[] { 1, 2, 3 };
        return root;
    }

    /// <summary>The objects a copy must make, built by hand the way the copy builds them.</summary>
    private static SceneObject Shells(SceneObject proto)
    {
        // A new prototype already has its Transform, which is why the loop below leaves Transform
        // out; otherwise it would be counted twice.
        var o = SceneObject.CreatePrototype(proto.Name);
        // Loops by index, since an enumerator could allocate and be counted as part of the
        // objects.
        for (int i = 0; i < proto.Components.Count; i++)
            if (proto.Components[i] is not Transform) o.AddComponentRaw((Component)Activator.CreateInstance(proto.Components[i].GetType())!);
        for (int i = 0; i < proto.Children.Count; i++) o.AttachChildRaw(Shells(proto.Children[i]));
        return o;
    }

    /// <summary>
    /// Each row has a label, a builder for the tree and a function that allocates only what its
    /// copy should. The list row adds a List of 4 and an int[3] to the shells, because the list
    /// that Listing's own initialiser makes is counted there already. GC.KeepAlive stops the unused
    /// objects from being optimised away.
    /// </summary>
    public static TheoryData<string, Func<SceneObject>, Func<SceneObject, object>> Copies => new()
    {
        { "a component of 40 value fields", WideTree, Shells },
        { "references into and out of the tree, strings, shared assets, types, structs with references", ReferringTree, Shells },
        { "a list of the tree's transforms and an array of numbers", ListingTree, p => { GC.KeepAlive(new List<Transform>(4)); GC.KeepAlive(new int[3]); return Shells(p); } },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_copy_allocates_only_the_objects_it_makes(string what, Func<SceneObject> build, Func<SceneObject, object> objectsAlone)
    {
        // Built before measuring, so the prototype's own bytes are in neither count.
        var proto = build();

        long copy = LeastBytes(() => ObjectCloner.CloneTree(proto));
        long objects = LeastBytes(() => objectsAlone(proto));

        // Exact equality, so a single boxed value, closure or temporary list in the copier makes
        // it fail.
        Assert.True(copy == objects, $"{what}: the copy allocates {copy} bytes, its objects {objects}");
    }

    [Fact]
    public void Instantiating_costs_no_more_per_value_field_than_the_component_itself()
    {
        var engine = TestEngine.Create();
        var wide = new ObjectTemplate("Wide", WideTree());
        // Starts from the same tree as Wide and swaps one component, so names, object count and
        // engine overhead are equal on both sides.
        var narrow = new ObjectTemplate("Narrow", Narrowed(WideTree()));

        long wideBytes = LeastBytes(() => engine.Instantiate(wide), engine);
        long narrowBytes = LeastBytes(() => engine.Instantiate(narrow), engine);
        // Object headers and base fields cancel in the subtraction, leaving the size of the extra
        // fields.
        long sizes = LeastBytes(() => new Wide()) - LeastBytes(() => new Narrow());

        Assert.True(wideBytes - narrowBytes == sizes, $"instantiating Wide costs {wideBytes - narrowBytes} bytes more than Narrow; the components differ by {sizes}");
    }

    /// <summary>
    /// Changes the tree it is given and returns it, so it needs one of its own.
    /// </summary>
    private static SceneObject Narrowed(SceneObject root)
    {
        root.RemoveComponentRaw(root.GetComponent<Wide>()!);
        root.AddComponent<Narrow>();
        return root;
    }

    /// <summary>Fewest bytes one warm run allocates on this thread; with an engine, what it made is removed between runs.</summary>
    private static long LeastBytes(Func<object> run, Engine? engine = null)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            // Counts this thread only, so tests running in parallel do not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var made = run();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Runs after the bytes are read, so the clean-up is not measured. Destroy only queues
            // the removal; the frame carries it out, and without it live objects would pile up
            // from run to run. With an engine, run must return a SceneObject.
            if (engine != null)
            {
                engine.Destroy((SceneObject)made);
                engine.Frame(TestEngine.Dt);
            }
            // The first three of eight runs are left out, as they may include compiling and
            // growing of buffers. The least of the other five discards a stray allocation.
            if (i >= 3) least = Math.Min(least, bytes);
        }
        return least;
    }

    // --- threads ---

    /// <summary>A type no other test copies, so its plan is compiled while the threads race for it.</summary>
    public sealed class Raced : Behaviour
    {
        public int number;
        public Slot slot;
        public List<Transform> points = new();
        public Dictionary<string, Vector3> spots = new();
    }

    [Fact]
    public void Engines_on_several_threads_copy_a_new_type_at_once()
    {
        // The first copies race to compile the type's plan; the rest use a plan that other threads
        // may have made.
        const int threads = 8, copies = 40;
        var proto = SceneObject.CreatePrototype("Raced");
        var child = SceneObject.CreatePrototype("Child");
        child.SetParent(proto, false);
        var raced = proto.AddComponent<Raced>();
        raced.number = 42;
        raced.slot = new Slot { point = child.Transform, delay = 4 };
        raced.points.Add(child.Transform);
        raced.spots["here"] = new Vector3(1, 2, 3);
        var template = new ObjectTemplate("Raced", proto);
        // Holds the threads until all eight have an engine, so that their first copies overlap.
        // Without it the first thread might finish before the last one starts.
        using var start = new Barrier(threads);

        // One slot for each thread, so no lock is needed; null means that the thread succeeded.
        var failures = new string?[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            try
            {
                var engine = TestEngine.Create();
                start.SignalAndWait();
                for (int i = 0; i < copies; i++)
                {
                    var copy = engine.Instantiate(template);
                    var r = copy.GetComponent<Raced>()!;
                    // Taken from the copy, so the comparisons below fail if a reference still
                    // points at the prototype's child or at another thread's copy.
                    var copyChild = copy.Find("Child")!.Transform;
                    if (r.number != 42 || r.slot.point != copyChild || r.slot.delay != 4 || r.points.Single() != copyChild
                        || r.spots["here"] != new Vector3(1, 2, 3) || ReferenceEquals(r.spots, raced.spots))
                        throw new InvalidOperationException($"copy {i} differs from its template");
                }
                engine.Dispose();
            }
            catch (Exception e)
            {
                // An exception that escapes a thread ends the whole process, so it is kept as
                // text, with its stack, for the assertion at the end.
                failures[t] = e.ToString();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Must finish before failures is read, and before the barrier is disposed at the end of
        // the method.
        workers.ForEach(w => w.Join());

        Assert.All(failures, Assert.Null);
    }
}
