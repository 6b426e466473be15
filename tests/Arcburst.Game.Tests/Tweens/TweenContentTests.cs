/*
 * Checks that tween members written as YAML load with the right values and work once loaded. Each
 * test writes a scene through ContentFixture and asks Check for content errors; where the content
 * is valid it then opens and loads it. One test runs a scene whose callback lists keep two tweens
 * looping, and one expects an unknown ease to be reported. The last generates a scene for each
 * member by reflection: AwayFromDefaults picks a YAML value and the expected result for each
 * field, and Observe turns loaded and fresh values into a comparable form.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tests.Tweens;

/// <summary>Members authored in content: fields by name (the shared ones declared in the base class), eases by name or code, callback lists bound to members.</summary>
public sealed class TweenContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case and disposes it afterwards, so every case
    /// writes its scene into its own fixture, even though all use the same scene name.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    // a page fires its onIn on its first frame; the fade and the outline then loop through their own lists
    private const string Scene = """
        objects:
          - name: Starter
            components:
              - type: UIPage
                triggerInOnStart: true
                onIn:
                  - { target: Fade, component: TweenAlpha, method: ForceIn }
                  - { target: Crate, component: TweenOutlineWidth, method: In }
          - name: Fade
            components:
              - { type: CanvasGroup }
              - type: TweenAlpha
                valueIn: 0.9
                valueOut: 0.1
                timeIn: 0.5
                timeOut: 0.5
                easeIn: Linear
                easeOut: 0
                startState: false
                ignoreTimeScale: false
                triggerOutWhenInComplete: true
                onOutComplete: [ { target: Fade, component: TweenAlpha, method: In } ]
          - name: Crate
            components:
              - { type: Outline, width: 0 }
              - type: TweenOutlineWidth
                valueIn: 8
                timeIn: 0.25
                timeOut: 0.25
                easeIn: InOutSine
                easeOut: 3
                onInComplete: [ { target: Crate, component: TweenOutlineWidth, method: Out } ]
                onOutComplete: [ { target: Crate, component: TweenOutlineWidth, method: In } ]
          - name: Body
            components:
              - { type: MeshRenderer }
              - { type: TweenMPB, valueType: Color, valueName: _Emission, valueIn: [1, 0, 0, 1], startState: true }
        """;

    /// <summary>
    /// Runs the whole path from text to motion: check, open, load, one frame for the start states
    /// and the page's onIn, then 150 frames sampled once each.
    /// </summary>
    [Fact]
    public void Authored_members_load_with_their_eases_and_loop_through_their_bound_lists()
    {
        content.Write("scenes/SC Test.yaml", Scene);
        Assert.Empty(content.Check());
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        engine.Frame(1 / 60f);

        var fade = engine.Find("Fade")!.GetComponent<TweenAlpha>()!;
        var outline = engine.Find("Crate")!.GetComponent<TweenOutlineWidth>()!;
        // Each pair mixes both spellings from the scene: easeIn by name and easeOut by number,
        // where 0 reads as Linear and 3 as InOutSine.
        Assert.Equal((Ease.Linear, Ease.Linear), (fade.easeIn, fade.easeOut));
        Assert.Equal((Ease.InOutSine, Ease.InOutSine), (outline.easeIn, outline.easeOut));
        Assert.Equal(TweenMPB.ValueType.Color, engine.Find("Body")!.GetComponent<TweenMPB>()!.valueType);
        // Body has startState true and nothing calls it, so the first frame alone must have
        // written valueIn to the emission.
        Assert.Equal(new Color(1, 0, 0, 1), engine.Find("Body")!.GetComponent<MeshRenderer>()!.EffectiveEmission);

        var group = engine.Find("Fade")!.GetComponent<CanvasGroup>()!;
        var effect = engine.Find("Crate")!.GetComponent<Outline>()!;
        var alphas = new List<float>();
        var widths = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            engine.Frame(1 / 60f);
            alphas.Add(group.alpha);
            widths.Add(effect.width);
        }
        // 2.5 s of half-second transitions: the fade peaked three times, the quicker outline five times
        Assert.InRange(alphas.Min(), 0.1f, 0.15f);
        // The bounds allow for sampling once a frame: a linear fade over 0.8 in 30 frames moves
        // about 0.027 per frame, so 0.05 is just under two frames of slack.
        Assert.InRange(alphas.Max(), 0.85f, 0.9f);
        Assert.Equal(3, Peaks(alphas));
        Assert.Equal(8f, widths.Max());
        // One outline loop takes 0.25 s in and 0.25 s out, so 2.5 s hold five of them.
        Assert.Equal(5, Peaks(widths));
    }

    /// <summary>
    /// Counts the samples that rise above the one before and are not exceeded by the one after. A
    /// flat top counts once: in 1, 8, 8, 2 only the first 8 is higher than its predecessor. The
    /// first and last samples lack a neighbour and are not counted, so fewer than three values give
    /// 0.
    /// </summary>
    private static int Peaks(List<float> values)
    {
        int peaks = 0;
        for (int i = 1; i < values.Count - 1; i++)
            if (values[i] > values[i - 1] && values[i] >= values[i + 1]) peaks++;
        return peaks;
    }

    [Fact]
    public void An_unknown_ease_name_is_a_located_content_error()
    {
        content.Write("scenes/SC Test.yaml", """
            objects:
              - name: Fade
                components:
                  - { type: TweenAlpha, easeIn: Wobbly }
            """);
        var error = Assert.Single(content.Check());
        Assert.Contains("Wobbly", error.ToString() + error.Message);
        // OutCubic does not occur in the scene, so the message itself must be naming the eases
        // that would be accepted.
        Assert.Contains("OutCubic", error.Message);
    }

    public static TheoryData<string> Members => TweenRig.Where(_ => true);

    /// <summary>
    /// For a member with n fields the scene holds n + 2 objects: one that sets nothing, one that
    /// sets all, and one for each single field. The single ones reveal a field that lands in the
    /// wrong place or disturbs another, which the full object could hide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Every_field_loads_alone_or_together_and_the_silent_ones_keep_their_defaults(string name)
    {
        var member = TweenRig.Named(name).Member;
        var fields = AwayFromDefaults(member);
        var fresh = Activator.CreateInstance(member)!;
        // Writes one object as YAML, where the indentation is part of the syntax. $self becomes
        // the object's own name, so a callback list always targets the object it is written on.
        string Object(string objectName, IEnumerable<(FieldInfo Field, string Yaml, object Expected)> set) =>
            $"  - name: {objectName}\n    components:\n      - type: {member.Name}\n"
            + string.Concat(set.Select(f => $"        {f.Field.Name}: {f.Yaml.Replace("$self", objectName)}\n"));
        content.Write("scenes/SC Test.yaml", "objects:\n" + Object("Silent", []) + Object("All", fields)
            + string.Concat(fields.Select(f => Object("Only " + f.Field.Name, [f]))));
        Assert.Empty(content.Check());
        var roots = content.Open().LoadScene("SC Test")!.Roots;
        // Single throws when a name is missing or occurs twice, so the generated object names have
        // to stay unique.
        Component Loaded(string objectName) => roots.Single(r => r.Name == objectName).GetComponent(member)!;

        // what each object should hold: the file's value where it set one, the fresh default elsewhere
        var wrong = new List<string>();
        // Collects mismatches instead of asserting at once, so a single run reports every wrong
        // field of every object. The set predicate tells which fields the object's YAML contained.
        void Expect(Component loaded, string objectName, Func<FieldInfo, bool> set)
        {
            foreach (var (field, _, expected) in fields)
            {
                var want = set(field) ? expected : Observe(field.GetValue(fresh));
                var got = Observe(field.GetValue(loaded));
                if (!Equals(want, got)) wrong.Add($"{objectName}: {field.Name} is {got}, expected {want}");
            }
        }
        Expect(Loaded("Silent"), "Silent", _ => false);
        Expect(Loaded("All"), "All", _ => true);
        // Comparing FieldInfo with == works here because both sides come from the same fields
        // list.
        foreach (var (field, _, _) in fields) Expect(Loaded("Only " + field.Name), "Only " + field.Name, f => f == field);
        // a copy (a template instance, a scene load) carries the base class's fields like the member's
        var engine = TestEngine.Create();
        Expect(engine.Instantiate(roots.Single(r => r.Name == "All")).GetComponent(member)!, "copy of All", _ => true);
        Assert.Empty(wrong);
    }

    /// <summary>Every field content can set on the member (the time providers are code-only), a value for it away from the fresh default, and how that value reads back.</summary>
    private static List<(FieldInfo Field, string Yaml, object Expected)> AwayFromDefaults(Type member)
    {
        var fresh = Activator.CreateInstance(member)!;
        var list = new List<(FieldInfo, string, object)>();
        // GetFields also returns public fields inherited from a base class, so the shared ones are
        // covered without being named.
        foreach (var f in member.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // This has to come before the switch: an unset provider is null, matches no typed arm
            // and would end in the exception. A new field type, or a field that is null when
            // fresh, needs an arm of its own below.
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            (string Yaml, object Expected) away = f.GetValue(fresh) switch
            {
                float v => (Number(v + 0.25f), v + 0.25f),
                bool v => (v ? "false" : "true", !v),
                Enum v => Other(v),
                string v => (v + "_Glow", v + "_Glow"),
                Vector3 v => (Numbers(v.X + 1, v.Y + 2, v.Z + 3), v + new Vector3(1, 2, 3)),
                Vector4 v => (Numbers(v.X + 1, v.Y + 2, v.Z + 3, v.W + 4), v + new Vector4(1, 2, 3, 4)),
                Color => (Numbers(0.25f, 0.5f, 0.75f, 0.5f), new Color(0.25f, 0.5f, 0.75f, 0.5f)),
                CallbackList => (f.Name == "onInComplete" ? Call("In") : Call("Out"), f.Name == "onInComplete" ? "In" : "Out"),
                var other => throw new InvalidOperationException($"no value away from {other} for {member.Name}.{f.Name}"),
            };
            // The expected value is in the form Observe returns, so a callback list is stored as
            // its method name rather than as a list.
            list.Add((f, away.Yaml, away.Expected));
        }
        return list;

        // Leaves $self in the text, because the object's name is known only when Object writes the
        // field.
        string Call(string method) => $"[ {{ target: $self, component: {member.Name}, method: {method} }} ]";
    }

    /// <summary>
    /// Takes the first value that differs from the default, for instance Color for a ValueType that
    /// starts as Float. An enum with a single value would make First throw.
    /// </summary>
    private static (string, object) Other(Enum value)
    {
        var other = Enum.GetValues(value.GetType()).Cast<Enum>().First(e => !e.Equals(value));
        return (other.ToString(), other);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point. With a decimal comma, 0.25 inside a list
    /// would read as two elements, 0 and 25.
    /// </summary>
    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Numbers(params float[] v) => "[" + string.Join(", ", v.Select(Number)) + "]";

    /// <summary>A callback list reads as the methods it names, so a fresh one and a loaded one compare.</summary>
    private static object? Observe(object? value) =>
        value is CallbackList list ? string.Join(" ", list.bindings.Select(b => b.method)) : value;
}
