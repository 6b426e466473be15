/*
 * Builds the tree that scenes and templates are made of: a node holds its child and component
 * lists, and Parent links back up. An object made with an engine joins that engine's root list and
 * starts active; one made without an engine stays inert, and the same methods then only edit its
 * own data. SetActive and SetParent work out whether the parent chain is active and hand the
 * result to the engine's ApplyActivation. The Raw methods change links and lists alone, skipping
 * checks, root registration, activation and transform invalidation.
 */
using System.Numerics;

namespace Arcburst.Platform.Core;

/// <summary>A node of the scene graph: name, tag, layer, activation, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Stored, not computed on read, so it is only as current as the last activation pass that set
    /// it.
    /// </summary>
    private bool activeInHierarchy;

    /// <summary>Null while the object is an inert prototype (inside a template) rather than part of a running scene.</summary>
    internal Engine? engine;
    internal bool Destroyed;
    internal bool destroyRequested;
    internal bool keptAcrossScenes;
    internal int sceneGeneration;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public Engine? Engine => engine;

    public bool IsAlive => !Destroyed;
    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and every parent active; always false for a template's prototype.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// Read from the root, so the flag on a child has no effect while it hangs under a parent.
    /// </summary>
    public bool KeptAcrossScenes => Root.keptAcrossScenes;

    public SceneObject Root { get { var o = this; while (o.Parent != null) o = o.Parent; return o; } }

    /// <summary>Creates an object in the running engine's scene, at the root.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.CurrentOrNull) { }

    internal SceneObject(string name, Engine? engine)
    {
        Name = name;
        Transform = new Transform();
        Transform.owner = this;
        // Added directly because AddComponent refuses transforms; this makes the transform the
        // first component.
        components.Add(Transform);
        if (engine != null)
        {
            this.engine = engine;
            activeInHierarchy = true;
            Transform.created = true;
            engine.AddRoot(this);
        }
    }

    /// <summary>Creates an inert prototype object, for templates built in code or from content.</summary>
    public static SceneObject CreatePrototype(string name) => new(name, null);

    public static bool Alive(SceneObject? o) => o != null && !o.Destroyed;

    // --- activation ---

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (engine == null) return;
        // Under an inactive parent, SetActive(true) stores true in activeSelf but still passes
        // false to the engine.
        bool parentActive = Parent == null || Parent.activeInHierarchy;
        engine.ApplyActivation(this, parentActive && activeSelf);
    }

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;
    internal void SetActiveSelfRaw(bool v) => activeSelf = v;

    // --- hierarchy ---

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Walking up from the new parent and meeting this object means a cycle, also when parent
        // is the object itself. Both checks run before any change, so a throw leaves the tree
        // intact.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
        // A prototype has a null engine, so it can only go under another prototype.
        if (parent != null && parent.engine != engine)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different scenes");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Read before relinking, because the transform computes its world pose through the current
        // parent.
        if (keepWorldPose) { pos = Transform.Position; rot = Transform.Rotation; scale = Transform.LossyScale; }

        // A parentless object sits in the engine's root list instead of a children list, so it
        // must leave one and join the other.
        if (Parent != null) Parent.children.Remove(this);
        else engine?.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else engine?.AddRoot(this);
        // The cached world matrix still includes the old parent; without keepWorldPose nothing
        // later here would mark it stale.
        Transform.Invalidate();

        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            // World scale is the product down the chain, so divide the parent's out: world 2 under
            // a parent of 4 gives local 0.5. A zero parent axis keeps the world value, avoiding a
            // division by zero.
            Transform.LocalScale = new Vector3(
                parentScale.X != 0 ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0 ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0 ? scale.Z / parentScale.Z : scale.Z);
        }

        if (engine != null)
        {
            bool parentActive = parent == null || parent.activeInHierarchy;
            engine.ApplyActivation(this, parentActive && activeSelf);
        }
    }

    /// <summary>Appends a child while building prototypes or scenes (keeps the child's local pose).</summary>
    internal void AttachChildRaw(SceneObject child)
    {
        // The child is not taken out of an earlier parent or the root list, so pass one that is
        // detached.
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachChildRaw(SceneObject child)
    {
        // Afterwards the child is in no children list, and it is not added to the engine's roots
        // either.
        children.Remove(child);
        child.Parent = null;
    }

    /// <summary>
    /// A parentless prototype has no root list to look in and reports 0.
    /// </summary>
    public int SiblingIndex => Parent == null ? (engine?.RootIndex(this) ?? 0) : Parent.children.IndexOf(this);

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        // The path starts below this object. Each step follows the first child of that name
        // without backtracking, so "a/b" fails if only a second "a" holds "b".
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>
    /// Includes the root's own name: child B of root A gives "A/B", whereas A.Find needs "B".
    /// </summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // --- components ---

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.owner != null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.owner.Name}'");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.owner = this;
        components.Add(component);
        // Told last, so the engine sees the component with its owner set and already listed.
        engine?.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentRaw(Component component)
    {
        component.owner = this;
        components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    /// <summary>
    /// Appends without clearing, so a reused list must be emptied by the caller.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree. Prototypes are exempt, since their hierarchy
        // flag is false and they would never match.
        if (!includeInactive && engine != null && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && engine != null && !activeInHierarchy) return;
        GetComponents(results);
        // Depth first: an object's own components come before those of its children.
        foreach (var c in children) c.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activation.
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"SceneObject '{Name}'";
}
