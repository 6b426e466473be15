using System.Numerics;

namespace Arcburst.Platform.Core;

public sealed partial class Engine
{
    /// <summary>Instantiates a template at a pose under a parent (or at the root).</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
        => Instantiate(template.Root, position, rotation, parent);

    /// <summary>Copies an object tree (a template's prototype or a live object) into the scene.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var copy = ObjectCloner.CloneTree(original);
        if (parent != null) AttachUnder(copy, parent.SceneObject);
        else AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Activate(copy);
        return copy;
    }

    /// <summary>Brings a scene's roots in together: references between roots point at the new copies.</summary>
    internal void InstantiateScene(IReadOnlyList<SceneObject> roots)
    {
        var copies = ObjectCloner.CloneForest(roots);
        foreach (var copy in copies) AddRoot(copy);
        var created = new List<Behaviour>();
        foreach (var copy in copies) Link(copy, true, created);
        RunCreationHooks(created);
    }

    private static void AttachUnder(SceneObject child, SceneObject parent)
    {
        // templates are authored in the parent's space, as instantiating under a parent does
        parent.AttachChildRaw(child);
        child.Transform.Invalidate();
    }

    /// <summary>Brings an inert tree into the running scene: engine links, creation hooks, then enable hooks.</summary>
    internal void Activate(SceneObject top)
    {
        bool parentActive = top.Parent == null || top.Parent.ActiveInHierarchy;
        var created = RentCreatedList();
        Link(top, parentActive, created);
        RunCreationHooks(created);
        ReturnCreatedList(created);
    }

    // the list of an instantiate is kept for the next; a hook that instantiates takes a list of its own
    private List<Behaviour>? spareCreated;

    private List<Behaviour> RentCreatedList()
    {
        var list = spareCreated ?? new List<Behaviour>();
        spareCreated = null;
        return list;
    }

    private void ReturnCreatedList(List<Behaviour> list)
    {
        list.Clear();
        spareCreated = list;
    }

    private void RunCreationHooks(List<Behaviour> created)
    {
        foreach (var b in created) RunCreateHook(b);
        foreach (var b in created)
        {
            if (b.IsActiveAndEnabled && !b.enableHookCalled)
            {
                b.enableHookCalled = true;
                Guard(b, "OnEnable", b.OnEnable);
            }
        }
    }

    private void RunCreateHook(Behaviour b)
    {
        Guard(b, "OnCreate", b.OnCreate);
        // only now may activation changes call its enable hook
        b.createHookCalled = true;
    }

    private void Link(SceneObject o, bool parentActive, List<Behaviour> created)
    {
        o.engine = this;
        o.SetActiveInHierarchyFlag(parentActive && o.ActiveSelf);
        // indexed: the lists' interface enumerators would allocate per object
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.created = true;
            if (c is Behaviour b) Register(b, created);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Link(children[i], o.ActiveInHierarchy, created);
    }

    private void Register(Behaviour b, List<Behaviour> created)
    {
        b.ReadFrameHooks();
        b.updateIndex = updateList.Count;
        updateList.Add(b);
        QueueFirstFrame(b);
        created.Add(b);
    }

    internal void OnComponentAdded(Component c)
    {
        c.created = true;
        if (c is not Behaviour b) return;
        var list = new List<Behaviour>(1);
        Register(b, list);
        RunCreateHook(b);
        if (b.IsActiveAndEnabled && !b.enableHookCalled)
        {
            b.enableHookCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
        }
    }
}
