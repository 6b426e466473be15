/*
 * Checks how scenes are swapped: when a requested load takes effect, what survives it, how a
 * failed load is reported, and that loading copies a definition rather than using it up. The Scene
 * helper builds definitions from prototypes and puts them on an in-memory shelf, which serves as
 * the engine's content source. Tests open the first scene directly with LoadSceneNow, request the
 * next one by name with LoadScene, and step a frame to let the swap happen. Probes on the
 * prototypes write hook calls to one shared log, which shows the order of events.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class SceneLoadTests
{
    /// <summary>
    /// Content source backed by a dictionary. An unknown scene name yields null instead of
    /// throwing, and no resource is ever found.
    /// </summary>
    private sealed class SceneShelf : IContentSource
    {
        public readonly Dictionary<string, SceneDefinition> Scenes = new();
        public bool HasScene(string name) => Scenes.ContainsKey(name);
        public SceneDefinition? LoadScene(string name) => Scenes.GetValueOrDefault(name);
        public ObjectTemplate? LoadResource(string name) => null;
    }

    private readonly HookLog log = new();
    private readonly SceneShelf shelf = new();

    /// <summary>
    /// Creates one prototype root per object name, each with a Probe on the shared log, and
    /// registers the definition under its name. Callers that only need the scene to be loadable by
    /// name ignore the result; with no object names the scene is empty.
    /// </summary>
    private SceneDefinition Scene(string name, params string[] objects)
    {
        var roots = objects.Select(o =>
        {
            var root = SceneObject.CreatePrototype(o);
            root.AddComponent(new Probe { log = log });
            // The array fixes the prototypes once; a lazy query would build new ones each time it
            // was enumerated.
            return root;
        }).ToArray();
        var definition = new SceneDefinition(name, roots);
        shelf.Scenes[name] = definition;
        return definition;
    }

    [Fact]
    public void A_requested_load_replaces_the_scene_at_the_start_of_the_next_frame()
    {
        var engine = TestEngine.Create(shelf);
        engine.Scenes.LoadSceneNow(Scene("SC One", "Old"));
        Scene("SC Two", "New");
        // The old scene gets through its first frame before the log is cleared, so the lines
        // compared later come from the swap alone.
        engine.Frame(TestEngine.Dt);
        var old = engine.Roots.Single();
        log.Clear();

        var load = engine.Scenes.LoadScene("SC Two");
        Assert.False(load.IsDone);
        Assert.Equal("SC One", engine.Scenes.ActiveSceneName);
        Assert.True(old.IsAlive);
        Assert.Empty(log.Lines);

        engine.Frame(TestEngine.Dt);

        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal("SC Two", engine.Scenes.ActiveSceneName);
        Assert.False(old.IsAlive);
        Assert.Equal(new[] { "New" }, engine.Roots.Select(r => r.Name));
        // The old scene is torn down completely before the new one is created. No "Old.OnUpdate"
        // appears, so the swap comes before the update pass, and the new object is updated in that
        // same frame.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "New.OnCreate", "New.OnEnable", "New.OnFirstFrame", "New.OnUpdate", "New.OnLateUpdate" }, log.Lines);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_with_their_state_and_hear_no_hooks()
    {
        var engine = TestEngine.Create(shelf);
        engine.Scenes.LoadSceneNow(Scene("SC One", "Level"));
        Scene("SC Two", "Level");
        var keeper = new SceneObject("Keeper");
        var probe = keeper.AddProbe(log);
        var counter = keeper.AddComponent<Caller>();
        counter.rings = 5;
        // The child is never marked itself, so it can only survive through its parent.
        var child = new SceneObject("Child");
        child.SetParent(keeper);
        engine.KeepAcrossScenes(keeper);
        engine.Frame(TestEngine.Dt);
        log.Clear();

        engine.Scenes.LoadScene("SC Two");
        engine.Frame(TestEngine.Dt);

        Assert.True(probe.IsAlive);
        Assert.True(child.IsAlive);
        Assert.True(keeper.KeptAcrossScenes);
        Assert.Equal(5, counter.rings);
        Assert.Equal(new[] { "Keeper.OnUpdate", "Keeper.OnLateUpdate" }, log.For("Keeper"));
        // Both scenes have a root called "Level", so finding just one here shows that the first
        // scene's root is gone.
        Assert.Equal(new[] { "Keeper", "Level" }, engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Keeping_a_child_moves_it_to_the_root_with_a_warning()
    {
        var engine = TestEngine.Create(shelf);
        engine.Scenes.LoadSceneNow(Scene("SC One", "Level"));
        Scene("SC Two");
        var child = new SceneObject("Child");
        child.SetParent(engine.Roots[0]);
        using var lines = new LogLines();

        // Only the child is kept, not the scene root above it, so it has to be detached to outlive
        // that root.
        engine.KeepAcrossScenes(child);
        engine.Scenes.LoadScene("SC Two");
        engine.Frame(TestEngine.Dt);

        Assert.Single(lines.At(LogLevel.Warning), m => m.Contains("'Child'"));
        Assert.True(child.IsAlive);
        Assert.Null(child.Parent);
        Assert.Equal(new[] { child }, engine.Roots);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unknown_scene_logs_an_error_naming_it_and_the_open_scene_stays(bool withContent)
    {
        // Without the shelf the engine has no content source at all, and the request must fail in
        // the same way as for a name the shelf does not know.
        var engine = TestEngine.Create(withContent ? shelf : null);
        engine.Scenes.LoadSceneNow(Scene("SC One", "Level"));
        var level = engine.Roots.Single();
        using var lines = new LogLines();

        var load = engine.Scenes.LoadScene("SC Nowhere");
        // The second frame shows that a failed request is not tried again, as Assert.Single below
        // allows one matching error only.
        engine.Frames(2);

        Assert.True(load.Failed);
        Assert.True(load.IsDone);
        Assert.Single(lines.At(LogLevel.Error), m => m.Contains("'SC Nowhere'") && m.Contains("'SC One'"));
        Assert.True(level.IsAlive);
        Assert.Equal("SC One", engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Loading_a_scene_again_gives_fresh_objects_and_leaves_its_definition_inert()
    {
        var engine = TestEngine.Create(shelf);
        var definition = Scene("SC One", "Level");
        engine.Scenes.LoadSceneNow(definition);
        var first = engine.Roots.Single();

        engine.Scenes.LoadScene("SC One");
        engine.Frame(TestEngine.Dt);

        var second = engine.Roots.Single();
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Null(definition.Roots[0].Engine);
        Assert.DoesNotContain(definition.Roots[0], engine.Roots);
        // One OnCreate per load makes two; the Probe on the definition's own prototype adds none.
        Assert.Equal(2, log.Of("OnCreate").Count);
    }

    [Fact]
    public void References_between_the_roots_of_a_scene_point_at_the_loaded_objects()
    {
        var engine = TestEngine.Create(shelf);
        var a = SceneObject.CreatePrototype("A");
        var b = SceneObject.CreatePrototype("B");
        // The links run both ways between two roots, so neither root can be copied on its own: a
        // link to the other root has to be matched to that root's copy.
        a.AddComponent<Linker>().obj = b;
        b.AddComponent<Linker>().peer = a.GetComponent<Linker>();

        engine.Scenes.LoadSceneNow(new SceneDefinition("SC Pair", new[] { a, b }));

        var la = engine.Roots[0].GetComponent<Linker>()!;
        var lb = engine.Roots[1].GetComponent<Linker>()!;
        Assert.Same(engine.Roots[1], la.obj);
        Assert.Same(la, lb.peer);
    }
}
