/*
 * Checks which hooks a behaviour hears, and in which order, when objects are activated,
 * deactivated, moved or instantiated. Each test creates an engine first, then objects whose Probes
 * write lines such as "A.OnEnable" to the shared HookLog, and compares those lines. Objects are
 * never handed the engine, yet they end up in its hierarchy and are run by its Frame, so the
 * engine has to exist before them.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

public sealed class ActivationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty.
    /// </summary>
    private readonly HookLog log = new();

    [Fact]
    public void Deactivating_a_parent_disables_its_childrens_behaviours_and_reactivating_enables_them()
    {
        var engine = TestEngine.Create();
        var parent = new SceneObject("P");
        parent.AddProbe(log);
        var child = new SceneObject("C");
        child.AddProbe(log);
        child.SetParent(parent);
        var hidden = new SceneObject("H");
        hidden.AddProbe(log);
        hidden.SetParent(parent);
        hidden.SetActive(false);
        // This frame gets the creation and first-frame hooks over with; after the clear, the log
        // holds only what SetActive causes.
        engine.Frame(TestEngine.Dt);
        log.Clear();

        parent.SetActive(false);
        // The hooks run within SetActive, parent before child, without waiting for a frame. H was
        // already inactive and hears no second OnDisable.
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable" }, log.Lines);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also depends on
        // its parents.
        Assert.True(child.ActiveSelf);
        engine.Frame(TestEngine.Dt);
        Assert.Empty(log.Of("OnUpdate"));

        log.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "P.OnEnable", "C.OnEnable" }, log.Lines);
        // H was switched off itself, so its parent's return does not bring it back.
        Assert.False(hidden.ActiveInHierarchy);
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "P.OnUpdate", "C.OnUpdate" }, log.Of("OnUpdate"));
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_until_it_is_enabled_again()
    {
        var engine = TestEngine.Create();
        var probe = new SceneObject("A").AddProbe(log);
        engine.Frame(TestEngine.Dt);
        log.Clear();

        probe.Enabled = false;
        // Setting the same value again must not add a second OnDisable.
        probe.Enabled = false;
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "A.OnDisable" }, log.Lines);
        Assert.False(probe.IsActiveAndEnabled);

        // a disabled behaviour on an object that goes inactive and back hears nothing
        probe.SceneObject.SetActive(false);
        probe.SceneObject.SetActive(true);
        Assert.Equal(new[] { "A.OnDisable" }, log.Lines);

        probe.Enabled = true;
        engine.Frame(TestEngine.Dt);
        // OnFirstFrame is not repeated on enabling, since it belongs to the frame before the log
        // was cleared.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.OnUpdate", "A.OnLateUpdate" }, log.Lines);
    }

    /// <summary>
    /// Ways for A to start inactive: switched off before its component is added, switched off in a
    /// prototype as root or as child, or switched on but under an inactive parent.
    /// </summary>
    public enum InactiveStart { DeactivatedBeforeAdding, InactiveTemplateRoot, InactiveTemplateChild, UnderInactiveParent }

    [Theory]
    [InlineData(InactiveStart.DeactivatedBeforeAdding)]
    [InlineData(InactiveStart.InactiveTemplateRoot)]
    [InlineData(InactiveStart.InactiveTemplateChild)]
    [InlineData(InactiveStart.UnderInactiveParent)]
    public void A_component_created_inactive_is_created_at_once_but_enabled_and_started_only_once_active(InactiveStart start)
    {
        var engine = TestEngine.Create();
        SceneObject toActivate = Build(engine, start);

        // OnCreate has run by the time Build returns, with no frame needed, and the three frames
        // that follow add nothing.
        Assert.Equal(new[] { "A.OnCreate" }, log.Lines);
        engine.Frames(3);
        Assert.Equal(new[] { "A.OnCreate" }, log.Lines);

        toActivate.SetActive(true);
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable" }, log.Lines);
        engine.Frame(TestEngine.Dt);
        Assert.Equal(new[] { "A.OnCreate", "A.OnEnable", "A.OnFirstFrame", "A.OnUpdate", "A.OnLateUpdate" }, log.Lines);
    }

    /// <summary>
    /// Returns the object whose activation brings A to life: A itself in the first three cases, but
    /// the parent in the last, where A's own switch is already on.
    /// </summary>
    private SceneObject Build(Engine engine, InactiveStart start)
    {
        switch (start)
        {
            case InactiveStart.DeactivatedBeforeAdding:
            {
                var o = new SceneObject("A");
                o.SetActive(false);
                o.AddProbe(log);
                return o;
            }
            case InactiveStart.InactiveTemplateRoot:
            {
                var proto = SceneObject.CreatePrototype("A");
                proto.AddComponent(new Probe { log = log });
                proto.SetActive(false);
                return engine.Instantiate(new ObjectTemplate("A", proto));
            }
            case InactiveStart.InactiveTemplateChild:
            {
                var proto = SceneObject.CreatePrototype("Root");
                var child = SceneObject.CreatePrototype("A");
                child.AddComponent(new Probe { log = log });
                child.SetParent(proto, false);
                child.SetActive(false);
                // The instance's child is returned, not the prototype's, since the test has to
                // switch on the live copy.
                return engine.Instantiate(new ObjectTemplate("Root", proto)).Children[0];
            }
            default:
            {
                var parent = new SceneObject("Parent");
                parent.SetActive(false);
                var proto = SceneObject.CreatePrototype("A");
                proto.AddComponent(new Probe { log = log });
                engine.Instantiate(new ObjectTemplate("A", proto), parent: parent.Transform);
                return parent;
            }
        }
    }

    [Fact]
    public void An_object_shown_by_a_creation_hook_of_its_batch_is_created_before_it_is_enabled()
    {
        var engine = TestEngine.Create();
        var root = SceneObject.CreatePrototype("Root");
        // Root's creation hook switches Panel on while Panel's own OnCreate is still to come.
        root.AddComponent(new Probe { log = log, onCreate = p => p.SceneObject.Children[0].SetActive(true) });
        var panel = SceneObject.CreatePrototype("Panel");
        panel.AddComponent(new Probe { log = log });
        panel.SetParent(root, false);
        panel.SetActive(false);

        engine.Instantiate(new ObjectTemplate("Root", root));

        // All creation hooks of the batch come before any enabling, so Panel is enabled once,
        // after Root, and not from inside Root's hook.
        Assert.Equal(new[] { "Root.OnCreate", "Panel.OnCreate", "Root.OnEnable", "Panel.OnEnable" }, log.Lines);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var engine = TestEngine.Create();
        var shelf = new SceneObject("Shelf");
        shelf.SetActive(false);
        var probe = new SceneObject("A").AddProbe(log);
        // Drops the hooks heard when the probe was added to an active object.
        log.Clear();

        probe.SceneObject.SetParent(shelf);
        Assert.Equal(new[] { "A.OnDisable" }, log.Lines);
        // A null parent makes A a root again, which the last assert confirms.
        probe.SceneObject.SetParent(null);
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, log.Lines);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.Contains(probe.SceneObject, engine.Roots);
    }
}
