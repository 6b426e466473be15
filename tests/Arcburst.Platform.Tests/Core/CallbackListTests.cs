/*
 * Checks how a CallbackList runs its bindings, which name a method of a component type on a target
 * object, and its listeners added from code. Recorder supplies the methods and notes each call,
 * and Bind makes a binding to one of them. The removal tests invoke the list, destroy a target,
 * run a frame and invoke again, then compare what was recorded before and after.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Core;

/// <summary>Methods a callback list can bind, each recording its call.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Still readable after the component is destroyed, which lets a test show that no call arrived
    /// later.
    /// </summary>
    public List<string> calls = new();
    public void Ping() => calls.Add("Ping");
    public void Count(int n) => calls.Add($"Count {n}");
    public void Weigh(float w) => calls.Add($"Weigh {w}");
    public void Flag(bool b) => calls.Add($"Flag {b}");
    public void Say(string s) => calls.Add($"Say {s}");
}

public sealed class CallbackListTests
{
    /// <summary>
    /// Names the component by its type, not by instance, so the list has to find it on the target.
    /// For any kind but None, the caller then sets the argument field that matches argKind.
    /// </summary>
    private static CallbackBinding Bind(SceneObject target, string method, CallbackArgKind kind = CallbackArgKind.None) =>
        new() { target = target, componentType = typeof(Recorder), method = method, argKind = kind };

    [Fact]
    public void Bindings_run_in_order_with_their_arguments()
    {
        TestEngine.Create();
        var a = new SceneObject("A");
        var ra = a.AddComponent<Recorder>();
        var list = new CallbackList();
        list.bindings.Add(Bind(a, "Say", CallbackArgKind.String));
        // The index [^1] is the binding just added, so each argument must be set before the next
        // Add.
        list.bindings[^1].stringArg = "hi";
        list.bindings.Add(Bind(a, "Ping"));
        list.bindings.Add(Bind(a, "Count", CallbackArgKind.Int));
        list.bindings[^1].intArg = 3;
        list.bindings.Add(Bind(a, "Weigh", CallbackArgKind.Float));
        list.bindings[^1].floatArg = 0.5f;
        list.bindings.Add(Bind(a, "Flag", CallbackArgKind.Bool));
        list.bindings[^1].boolArg = true;
        list.bindings.Add(Bind(a, "Ping"));

        list.Invoke();
        // The second call shows that order and arguments survive the first.
        list.Invoke();

        var once = new[] { "Say hi", "Ping", "Count 3", "Weigh 0.5", "Flag True", "Ping" };
        Assert.Equal(once.Concat(once), ra.calls);
        // Ping is bound twice and counts as two bindings.
        Assert.Equal(6, list.Count);
    }

    /// <summary>
    /// The target can go with its object, by losing only its Recorder, or along with a destroyed
    /// parent.
    /// </summary>
    public enum Removal { TargetObject, TargetComponent, ParentOfTarget }

    [Theory]
    [InlineData(Removal.TargetObject)]
    [InlineData(Removal.TargetComponent)]
    [InlineData(Removal.ParentOfTarget)]
    public void A_binding_whose_target_is_gone_is_skipped_and_the_rest_still_run(Removal removal)
    {
        var engine = TestEngine.Create();
        var parent = new SceneObject("P");
        var gone = new SceneObject("Gone");
        gone.SetParent(parent);
        var goneRecorder = gone.AddComponent<Recorder>();
        var stays = new SceneObject("Stays").AddComponent<Recorder>();
        var list = new CallbackList();
        list.bindings.Add(Bind(gone, "Ping"));
        list.bindings.Add(Bind(stays.SceneObject, "Ping"));
        list.Invoke(); // binds both while alive

        switch (removal)
        {
            case Removal.TargetObject: engine.Destroy(gone); break;
            case Removal.TargetComponent: engine.Destroy(goneRecorder); break;
            case Removal.ParentOfTarget: engine.Destroy(parent); break;
        }
        // The list is invoked only after a frame has passed, so this test says nothing of a call
        // made between Destroy and that frame.
        engine.Frame(TestEngine.Dt);
        list.Invoke();

        // The single Ping is from before the removal; the skipped binding neither throws nor keeps
        // the next one from running.
        Assert.Equal(new[] { "Ping" }, goneRecorder.calls);
        Assert.Equal(new[] { "Ping", "Ping" }, stays.calls);
    }

    [Fact]
    public void A_binding_follows_a_replaced_component_on_its_target()
    {
        var engine = TestEngine.Create();
        var a = new SceneObject("A");
        var first = a.AddComponent<Recorder>();
        var list = new CallbackList();
        list.bindings.Add(Bind(a, "Ping"));
        list.Invoke();

        engine.Destroy(first);
        engine.Frame(TestEngine.Dt);
        // The binding holds the object and a type, so it must find the new Recorder even though
        // the first Invoke had already bound the old one.
        var second = a.AddComponent<Recorder>();
        list.Invoke();

        Assert.Equal(new[] { "Ping" }, first.calls);
        Assert.Equal(new[] { "Ping" }, second.calls);
    }

    [Fact]
    public void Code_listeners_of_a_removed_component_are_skipped()
    {
        var engine = TestEngine.Create();
        var owner = new SceneObject("Owner").AddComponent<Recorder>();
        var keeper = new SceneObject("Keeper").AddComponent<Recorder>();
        var free = new List<string>();
        var list = new CallbackList();
        // A delegate made from owner.Ping has the component as its target, so the list can tell
        // whose it is. The lambda belongs to no component and goes on running.
        list.AddListener(owner.Ping);
        list.AddListener(keeper.Ping);
        list.AddListener(() => free.Add("free"));

        list.Invoke();
        engine.Destroy(owner.SceneObject);
        engine.Frame(TestEngine.Dt);
        list.Invoke();

        Assert.Equal(new[] { "Ping" }, owner.calls);
        Assert.Equal(new[] { "Ping", "Ping" }, keeper.calls);
        Assert.Equal(new[] { "free", "free" }, free);

        // This makes a new delegate object, yet it matches the one added, because delegates are
        // equal when their target and method are.
        list.RemoveListener(keeper.Ping);
        list.Invoke();
        Assert.Equal(2, keeper.calls.Count);
    }

    [Fact]
    public void A_listener_that_removes_itself_does_not_cost_the_next_one_its_call()
    {
        TestEngine.Create();
        var calls = new List<string>();
        var list = new CallbackList();
        // Declared before it is assigned so that the lambda can name itself when it asks to be
        // removed.
        Action once = null!;
        once = () => { calls.Add("once"); list.RemoveListener(once); };
        list.AddListener(once);
        list.AddListener(() => calls.Add("every"));

        list.Invoke();
        list.Invoke();

        // "once" removes itself while the list is being run, and "every" must still get its turn
        // in that same call. A plain index loop over the shrinking list would step past it.
        Assert.Equal(new[] { "once", "every", "every" }, calls);
    }
}
