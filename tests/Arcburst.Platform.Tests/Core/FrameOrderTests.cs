/*
 * Pins down the order in which the engine calls component hooks within a frame, and when created
 * and destroyed objects join and leave it. Tests make an engine, build objects whose probes write
 * "name.hook" lines into one log, step frames by hand and compare the lines. Probe callbacks let a
 * test create or destroy objects in the middle of a pass. Where start-up hooks would get in the
 * way, a frame is run and the log cleared before the frame under test.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class FrameOrderTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no lines carry over from one test to the
    /// next.
    /// </summary>
    private readonly HookLog log = new();

    /// <summary>
    /// Both probes get the test's own log, and the copies made from the template have to write to
    /// that same log, or the assertions on P and C would see nothing.
    /// </summary>
    private ObjectTemplate ParentWithChild()
    {
        var root = SceneObject.CreatePrototype("P");
        root.AddComponent(new Probe { log = log });
        var child = SceneObject.CreatePrototype("C");
        child.AddComponent(new Probe { log = log });
        child.SetParent(root, keepWorldPose: false);
        return new ObjectTemplate("P", root);
    }

    [Fact]
    public void An_instantiated_batch_runs_every_creation_hook_before_any_enable_hook()
    {
        var engine = TestEngine.Create();
        engine.Instantiate(ParentWithChild());

        // Two passes over the tree, parent before child in each. Finishing one object before
        // starting the next would put P.OnEnable ahead of C.OnCreate.
        Assert.Equal(new[] { "P.OnCreate", "C.OnCreate", "P.OnEnable", "C.OnEnable" }, log.Lines);
    }

    [Fact]
    public void First_frame_hook_runs_once_at_the_next_frame_before_any_update_of_that_frame()
    {
        var engine = TestEngine.Create();
        new SceneObject("Old").AddProbe(log);
        // Uses up Old's first-frame hook, so that only New's can appear after the mark.
        engine.Frame(TestEngine.Dt);
        var fresh = new SceneObject("New").AddProbe(log);
        Assert.DoesNotContain("New.OnFirstFrame", log.Lines);
        int mark = log.Lines.Count;

        engine.Frame(TestEngine.Dt);
        // "OnUpdate" does not end with "LateUpdate", so the filter drops the late hooks and keeps
        // the plain updates.
        Assert.Equal(new[] { "New.OnFirstFrame", "Old.OnUpdate", "New.OnUpdate" },
            log.Lines.Skip(mark).Where(l => !l.EndsWith("LateUpdate", StringComparison.Ordinal)));

        // toggling does not bring the first-frame hook back
        fresh.Enabled = false;
        fresh.Enabled = true;
        fresh.SceneObject.SetActive(false);
        fresh.SceneObject.SetActive(true);
        engine.Frames(3);
        // Searches the whole log, so a second call in any of the five frames would show up as an
        // extra entry.
        Assert.Equal(new[] { "Old.OnFirstFrame", "New.OnFirstFrame" }, log.Of("OnFirstFrame"));
    }

    [Fact]
    public void Updates_run_in_creation_order_and_late_updates_after_all_updates()
    {
        var engine = TestEngine.Create();
        // The names are out of alphabetical order, so sorting by name could not pass for creation
        // order.
        foreach (var name in new[] { "C", "A", "B" }) new SceneObject(name).AddProbe(log);
        engine.Frame(TestEngine.Dt);
        log.Clear();

        engine.Frame(TestEngine.Dt);

        Assert.Equal(new[] { "C.OnUpdate", "A.OnUpdate", "B.OnUpdate", "C.OnLateUpdate", "A.OnLateUpdate", "B.OnLateUpdate" }, log.Lines);
    }

    [Fact]
    public void Late_update_runs_after_routines()
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddProbe(log);
        probe.StartRoutine("tick", Ticks(log));
        // Also drops "routine start": the routine runs up to its first yield inside StartRoutine,
        // not in the next frame.
        log.Clear();
        engine.Frame(TestEngine.Dt);

        Assert.Equal(new[] { "A.OnFirstFrame", "A.OnUpdate", "routine", "A.OnLateUpdate" }, log.Lines);
    }

    private static System.Collections.IEnumerator Ticks(HookLog log)
    {
        log.Add("routine start");
        while (true)
        {
            // Hands control back until the routine is next resumed; without it the loop would
            // never return.
            yield return null;
            log.Add("routine");
        }
    }

    [Fact]
    public void A_component_created_during_an_update_waits_for_the_next_frame()
    {
        var engine = TestEngine.Create();
        var spawner = new SceneObject("A").AddProbe(log);
        engine.Frame(TestEngine.Dt);
        Probe? spawned = null;
        // The ??= spawns N on the first call only, since later updates find the variable set.
        spawner.onUpdate = _ => spawned ??= new SceneObject("N").AddProbe(log);
        log.Clear();

        engine.Frame(TestEngine.Dt);
        // N's creation hooks run at once, inside A's update, yet N gets neither an update nor a
        // late update in this frame.
        Assert.Equal(new[] { "A.OnUpdate", "N.OnCreate", "N.OnEnable", "A.OnLateUpdate" }, log.Lines);

        log.Clear();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "N.OnFirstFrame", "A.OnUpdate", "N.OnUpdate", "A.OnLateUpdate", "N.OnLateUpdate" }, log.Lines);
    }

    [Fact]
    public void A_destroyed_object_stays_alive_until_the_end_of_the_frame()
    {
        var engine = TestEngine.Create();
        var a = new SceneObject("A").AddProbe(log);
        var b = new SceneObject("B").AddProbe(log);
        engine.Frame(TestEngine.Dt);
        bool aliveInLateUpdate = false;
        // A was created first, so the request is made before B's turn, and B must still get both
        // of its updates.
        a.onUpdate = _ => engine.Destroy(b.SceneObject);
        b.onLateUpdate = p => aliveInLateUpdate = p.IsAlive && p.SceneObject.IsAlive;
        log.Clear();

        engine.Frame(TestEngine.Dt);

        Assert.True(aliveInLateUpdate);
        Assert.Equal(new[] { "B.OnUpdate", "B.OnLateUpdate", "B.OnDisable", "B.OnDestroy" }, log.For("B"));
        Assert.False(b.IsAlive);
        Assert.False(b.SceneObject.IsAlive);
        Assert.False(SceneObject.Alive(b.SceneObject));
        Assert.DoesNotContain(b.SceneObject, engine.Roots);

        log.Clear();
        engine.Frame(TestEngine.Dt);
        Assert.Empty(log.For("B"));
    }

    [Fact]
    public void Removals_run_in_request_order_with_disable_before_destroy_and_children_with_their_parent()
    {
        var engine = TestEngine.Create();
        var parent = engine.Instantiate(ParentWithChild());
        var child = parent.Children[0];
        var childProbe = child.GetComponent<Probe>()!;
        var other = new SceneObject("Q").AddProbe(log);
        engine.Frame(TestEngine.Dt);
        log.Clear();

        // P was created before Q, so asking for Q first tells request order apart from creation
        // order.
        engine.Destroy(other.SceneObject);
        engine.Destroy(parent);
        engine.Destroy(parent); // asking twice removes once
        engine.Frame(TestEngine.Dt);

        var removal = log.Lines.Where(l => l.EndsWith("OnDisable", StringComparison.Ordinal) || l.EndsWith("OnDestroy", StringComparison.Ordinal));
        // Q is finished before P begins. Within P's tree both disable hooks come before either
        // destroy hook.
        Assert.Equal(new[] { "Q.OnDisable", "Q.OnDestroy", "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy" }, removal);
        Assert.False(child.IsAlive);
        Assert.False(Component.Alive(childProbe));
    }

    [Fact]
    public void A_removed_component_goes_at_the_end_of_the_frame_and_its_object_stays()
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddProbe(log);
        engine.Frame(TestEngine.Dt);
        log.Clear();

        engine.Destroy(probe);
        Assert.True(probe.IsAlive);
        engine.Frame(TestEngine.Dt);

        Assert.Equal(new[] { "A.OnUpdate", "A.OnLateUpdate", "A.OnDisable", "A.OnDestroy" }, log.Lines);
        Assert.False(probe.IsAlive);
        Assert.True(probe.SceneObject.IsAlive);
        Assert.Null(probe.SceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_never_enabled_behaviour_gets_its_destroy_hook_but_no_disable_hook()
    {
        var engine = TestEngine.Create();
        var o = new SceneObject("A");
        // Has to come before AddProbe: on an active object the probe would be enabled as soon as
        // it is added.
        o.SetActive(false);
        o.AddProbe(log);
        engine.Destroy(o);
        engine.Frame(TestEngine.Dt);

        Assert.Equal(new[] { "A.OnCreate", "A.OnDestroy" }, log.Lines);
    }

    [Fact]
    public void Destroying_adding_and_deactivating_during_the_update_pass_keeps_every_other_update()
    {
        var engine = TestEngine.Create();
        var probes = new[] { "A", "B", "C", "D", "E" }.Select(n => new SceneObject(n).AddProbe(log)).ToArray();
        engine.Frame(TestEngine.Dt);
        // B is second of five, so one probe is behind the pass and three are ahead of it when the
        // set of objects changes.
        probes[1].onUpdate = self =>
        {
            engine.Destroy(probes[0].SceneObject); // already updated
            engine.Destroy(self.SceneObject);
            engine.Destroy(probes[3].SceneObject); // not yet updated: still updates this frame
            probes[2].SceneObject.SetActive(false); // not yet updated: skipped
            new SceneObject("X").AddProbe(log);
            self.onUpdate = null;
        };
        log.Clear();

        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "A", "B", "D", "E" }, log.Of("OnUpdate").Select(l => l[..1]));

        log.Clear();
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "E.OnUpdate", "X.OnUpdate" }, log.Of("OnUpdate"));
        // C is inactive, not destroyed, so it stays a root although it logs no update.
        Assert.Equal(new[] { "C", "E", "X" }, engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Objects_removed_by_a_destroy_hook_go_in_the_same_frame()
    {
        var engine = TestEngine.Create();
        var a = new SceneObject("A").AddProbe(log);
        var b = new SceneObject("B").AddProbe(log);
        // The request arrives while removals are already running, so the engine cannot stop at
        // those present when it began.
        a.onDestroy = _ => engine.Destroy(b.SceneObject);
        engine.Destroy(a.SceneObject);
        engine.Frame(TestEngine.Dt);

        Assert.False(b.IsAlive);
        Assert.Empty(engine.Roots);
    }

    [Fact]
    public void A_delayed_destroy_removes_the_object_once_its_game_time_has_passed()
    {
        var engine = TestEngine.Create();
        var o = new SceneObject("A");
        engine.Destroy(o, 0.5f);
        // The counts rest on TestEngine.Dt: 29 frames must fall short of 0.5 and the 30th must
        // reach it.
        engine.Frames(29);
        Assert.True(o.IsAlive);
        engine.Frame(TestEngine.Dt);
        Assert.False(o.IsAlive);

        // a second delayed removal after the first has run works the same
        var p = new SceneObject("B");
        // If 30 frames cover 0.5, seven cover more than 0.1.
        engine.Destroy(p, 0.1f);
        engine.Frames(7);
        Assert.False(p.IsAlive);
    }
}
