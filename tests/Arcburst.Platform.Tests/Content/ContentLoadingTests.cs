/*
 * Loads scenes from YAML into a running Engine and inspects the objects that result. The tests
 * write files through the shared fixture, open them as a library, load a scene by name and run one
 * frame before reading any state. Between them they cover values and references of many kinds,
 * defaults for omitted fields, fields written empty, and scenes that are refused. The expected
 * numbers are tied to the YAML texts here and to the defaults of ContentProbe, so these have to
 * change together.
 */
using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Content;

public sealed class ContentLoadingTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Level's probe uses one field per kind of value, and points at its child both by path
    /// (Level/Child) and by bare name (Child). The Thing instance is renamed to Enemy A, and the
    /// references to it use that new name.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Level
            layer: Ground
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: ContentProbe
                count: 3
                weight: 0.25
                flag: true
                label: hello
                offset: [1, 2, 3]
                turn: [0, 90, 0]
                tint: "#FF000080"
                mode: Angry
                mask: [Ground, Enemy]
                curve: [[0, 0], [1, 10]]
                values: [1, 2.5]
                settings: { speed: 9, steps: [4, 5] }
                other: { ref: Level/Child }
                otherTransform: { ref: Child }
                peer: { ref: Enemy A }
                targets: [ { ref: Child }, { ref: Enemy A } ]
                spawn: { template: Thing }
                asset: { asset: Catalogue }
                Level: 4
                onDone:
                  - { target: Enemy A, component: ContentProbe, method: Ping }
                  - { target: Enemy A, component: ContentProbe, method: Count, arg: 2 }
                  - { target: Level, component: ContentProbe, method: Say, arg: bye }
            children:
              - name: Child
                active: false
          - template: Thing
            name: Enemy A
            position: [0, 0, 5]
            set:
              ContentProbe: { count: 42, other: { ref: Level } }
        """;

    /// <summary>
    /// The inner reference starts with the template's own name, Thing, although the instance in the
    /// scene is called Enemy A; it has to be resolved within the template's copy, not by a search
    /// through the scene.
    /// </summary>
    private const string Thing = """
        object:
          name: Thing
          tag: Enemy
          components:
            - type: ContentProbe
              peer: { ref: Thing/Inner }
          children:
            - name: Inner
              components:
                - type: ContentProbe
                  label: inner
        """;

    private const string Catalogue = """
        type: ProbeAsset
        title: Stages
        items: [a, b]
        """;

    [Fact]
    public void A_scene_loads_every_kind_of_value_and_reference()
    {
        content.Write("scenes/SC Test.yaml", Scene).Write("templates/Thing.yaml", Thing).Write("data/Catalogue.yaml", Catalogue);
        // Checked first, so that a mistake in the YAML shows up as a listed error and not as a
        // puzzling failure further down.
        Assert.Empty(content.Check());

        var library = content.Open();
        var engine = new Engine(new EngineOptions { Content = library, RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        engine.Frame(1 / 60f);

        Assert.Equal("SC Test", engine.Scenes.ActiveSceneName);
        var level = engine.Find("Level")!;
        var probe = level.GetComponent<ContentProbe>()!;
        var enemy = engine.Find("Enemy A")!;
        var enemyProbe = enemy.GetComponent<ContentProbe>()!;

        Assert.Equal(9, level.Layer);
        Assert.Equal(new Vector3(1, 2, 3), level.Transform.Position);
        // A single number for scale applies to all three axes.
        Assert.Equal(new Vector3(2, 2, 2), level.Transform.LocalScale);
        Assert.Equal(90f, level.Transform.EulerAngles.Y, 3);
        Assert.Equal((3, 0.25f, true, "hello"), (probe.count, probe.weight, probe.flag, probe.label));
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        // The last two hex digits are the alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), probe.tint);
        Assert.Equal(ProbeMode.Angry, probe.mode);
        // A mask has one bit per layer number. Ground is 9 and Enemy is 12, which gives 512 + 4096
        // = 4608.
        Assert.Equal((1 << 9) | (1 << 12), probe.mask.value);
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5, compared to three
        // decimals.
        Assert.Equal(5f, probe.curve!.Evaluate(0.5f), 3);
        Assert.Equal(new[] { 1f, 2.5f }, probe.values);
        Assert.Equal(9f, probe.settings.speed);
        Assert.Equal(new[] { 4, 5 }, probe.settings.steps);
        Assert.Equal(4, probe.Level);

        var child = level.FindChild("Child")!;
        Assert.False(child.ActiveSelf);
        // The type of the field decides what a reference yields: the object itself, its Transform,
        // or the component on it. The child being inactive does not stop it from being found.
        Assert.Same(child, probe.other);
        Assert.Same(child.Transform, probe.otherTransform);
        Assert.Same(enemyProbe, probe.peer);
        Assert.Equal(new[] { child, enemy }, probe.targets);
        Assert.Equal("Thing", probe.spawn!.Name);
        Assert.Equal("Stages", probe.asset!.title);
        Assert.Equal(new[] { "a", "b" }, probe.asset.items);

        // the instance keeps its template's inner reference, remapped to its own copy, and takes the overrides
        Assert.Equal(("Enemy", 42), (enemy.Tag, enemyProbe.count));
        // An override written in the scene can point at a scene object outside the instance.
        Assert.Same(level, enemyProbe.other);
        Assert.Same(enemy.FindChild("Inner")!.GetComponent<ContentProbe>(), enemyProbe.peer);

        // Calls are recorded by the probe that receives them: Ping and Count reach Enemy A in the
        // order they were written, while Say comes back to Level's own probe.
        probe.onDone.Invoke();
        Assert.Equal(new[] { "Ping", "Count 2" }, enemyProbe.calls);
        Assert.Equal(new[] { "Say bye" }, probe.calls);
    }

    /// <summary>
    /// The expected values are the initial ones of ContentProbe's fields, which loading must leave
    /// alone when the YAML has no such key.
    /// </summary>
    [Fact]
    public void Defaults_stand_where_the_file_is_silent()
    {
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n    components:\n      - type: ContentProbe\n");
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        engine.Frame(1 / 60f);
        var probe = engine.Find("A")!.GetComponent<ContentProbe>()!;
        Assert.Equal((7, 1.5f, "default"), (probe.count, probe.weight, probe.label));
    }

    /// <summary>
    /// In YAML a key with nothing after it and a key set to ~ both mean null. Each kind of field
    /// turns that into its own empty form, so code using the lists need not expect null.
    /// </summary>
    [Fact]
    public void A_text_list_or_callback_list_written_empty_is_empty_and_a_reference_is_none()
    {
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n    components:\n      - type: ContentProbe\n        label:\n        values: ~\n        targets:\n        onDone:\n        other:\n        settings: { steps: }\n");
        Assert.Empty(content.Check());
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        engine.Frame(1 / 60f);

        var probe = engine.Find("A")!.GetComponent<ContentProbe>()!;
        // The label's default is "default", so an empty result proves that a key written empty
        // replaces the default, unlike a key left out.
        Assert.Equal("", probe.label);
        Assert.Empty(probe.values);
        Assert.Empty(probe.targets);
        Assert.Equal(0, probe.onDone.Count);
        Assert.Empty(probe.settings.steps);
        Assert.Null(probe.other);
    }

    [Fact]
    public void A_broken_scene_is_refused_and_the_open_scene_stays()
    {
        content.Write("scenes/SC Test.yaml", "objects:\n  - name: A\n")
               .Write("scenes/SC Broken.yaml", "objects:\n  - name: B\n    components:\n      - type: Nope\n");
        // Opening the library succeeds although one scene in it is broken; the refusal comes only
        // when that scene is loaded.
        var engine = new Engine(new EngineOptions { Content = content.Open(), RethrowHookExceptions = true });
        engine.Scenes.LoadScene("SC Test");
        engine.Frame(1 / 60f);

        var logged = new List<string>();
        // Keeps errors only, and listens just for the three loads, since disposing the result of
        // Listen ends the using block.
        void Capture(LogLevel level, string message) { if (level == LogLevel.Error) logged.Add(message); }
        using (Log.Listen(Capture))
        {
            Assert.True(engine.Scenes.LoadScene("SC Broken").Failed);
            // From scenes/ this name would lead up to project.yaml; it has to fail as a scene
            // name.
            Assert.True(engine.Scenes.LoadScene("../project").Failed);
            Assert.True(engine.Scenes.LoadScene("SC Missing").Failed);
        }
        // Another frame runs before the asserts, so a scene change left pending by a refused load
        // would show.
        engine.Frame(1 / 60f);

        Assert.Equal("SC Test", engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("A"));
        Assert.Contains(logged, m => m.Contains("SC Broken.yaml:4:15: unknown component type 'Nope'"));
        Assert.Contains(logged, m => m.Contains("cannot load scene 'SC Missing'"));
    }
}
