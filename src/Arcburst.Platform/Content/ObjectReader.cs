/*
 * Turns the YAML nodes of one file into trees of SceneObject, either a list of roots or a single
 * one. ReadObject recurses through the children, cloning templates where they are named, and fills
 * in components through ValueReader. References and content checks met on the way are only queued,
 * and worked off once the roots are in place. Most faults are reported to the file and reading
 * goes on, so one pass can report several. The queues, the roots and the object count belong to
 * the instance, so a reader serves one file.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>Builds the inert object trees of one scene or template file.</summary>
internal sealed class ObjectReader
{
    private static readonly string[] ObjectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set" };
    /// <summary>
    /// These keys are handled here by hand: 'type' picks the class and 'enabled' is read
    /// separately, because MemberTable reserves Enabled. SetMembers is given the set along with the
    /// mapping.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled" };

    private readonly ContentFile file;
    private readonly ContentLibrary library;
    private readonly ValueReader values;
    private readonly List<SceneObject> roots = new();
    /// <summary>
    /// Each entry keeps the node to blame in an error, the path as written, the type wanted, a
    /// component name for the message and the setter that stores the result.
    /// </summary>
    private readonly List<(YamlNode node, string path, Type type, string? component, Action<object?> set)> references = new();
    private readonly List<(IContentChecked target, YamlNode at, string what)> checks = new();
    // objects placed so far, a template counting with all of its own: templates of templates multiply
    private int objectCount;
    /// <summary>
    /// Set once when the limit is passed. Place then refuses everything further without a second
    /// message.
    /// </summary>
    private bool tooManyObjects;
    // names to objects, made when references are resolved: a file may hold thousands of both
    private Dictionary<string, List<SceneObject>>? rootsByName;
    /// <summary>
    /// Covers objects at every depth, while rootsByName holds roots alone. ResolveReferences drops
    /// both when it finishes, so a later call indexes the roots as they stand then.
    /// </summary>
    private Dictionary<string, List<SceneObject>>? objectsByName;

    public ObjectReader(ContentFile file, ContentLibrary library)
    {
        this.file = file;
        this.library = library;
        values = new ValueReader(file, library, (node, path, type, component, set) => references.Add((node, path, type, component, set)));
    }

    /// <summary>
    /// A reference read through this property is queued like any other, and is not set until
    /// ResolveReferences runs.
    /// </summary>
    public ValueReader Values => values;

    /// <summary>Reads a list of root objects, then resolves every reference among them.</summary>
    public List<SceneObject> ReadRoots(YamlNode node)
    {
        if (node is not YamlSequenceNode seq)
        {
            file.Error(node, $"expected a list of objects, found {ValueReader.Describe(node)}");
            return roots;
        }
        foreach (var item in seq.Children)
        {
            var o = ReadObject(item, null);
            if (o != null) roots.Add(o);
        }
        // Must follow the loop, since an object may refer to a root further down the list. The
        // checks come last because they may look at the references just set.
        ResolveReferences();
        RunChecks();
        return roots;
    }

    /// <summary>Reads one root object (a template's), then resolves every reference inside it.</summary>
    public SceneObject? ReadSingleRoot(YamlNode node)
    {
        var o = ReadObject(node, null);
        // A null root has queued nothing: ReadObject gives up on an object before it reads any of
        // its components, so the two calls below then have no work from it.
        if (o != null) roots.Add(o);
        ResolveReferences();
        RunChecks();
        return o;
    }

    /// <summary>
    /// Returns null when there is nothing to build on: not a mapping, no usable template or name,
    /// or too many objects. A fault in another key is reported and the object kept, with that value
    /// left as it was.
    /// </summary>
    private SceneObject? ReadObject(YamlNode node, SceneObject? parent)
    {
        if (node is not YamlMappingNode map)
        {
            file.Error(node, $"expected an object (a mapping with a name), found {ValueReader.Describe(node)}");
            return null;
        }
        // The keys are gathered first so that their order in the file does not matter: a position
        // written above 'template' is still applied on top of the clone.
        var keys = new Dictionary<string, (YamlNode key, YamlNode value)>(StringComparer.Ordinal);
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes an empty string, which is not in ObjectKeys and
            // so is reported as unknown.
            string key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(ObjectKeys, key) < 0)
            {
                string? near = ValueReader.Nearest(key, ObjectKeys);
                file.Error(k, near != null
                    ? $"unknown object key '{key}'; did you mean '{near}'?"
                    : $"unknown object key '{key}' (expected {string.Join(", ", ObjectKeys)})");
                continue;
            }
            keys[key] = (k, v);
        }

        SceneObject o;
        if (keys.TryGetValue("template", out var templateEntry))
        {
            if (templateEntry.value is not YamlScalarNode { Value: { Length: > 0 } templateName })
            {
                file.Error(templateEntry.value, "expected the name of a template");
                return null;
            }
            var template = library.LoadTemplateFor(templateName, templateEntry.value, file);
            // Counted before cloning, so a template that would pass the limit is never copied.
            // With a template of 500 objects, 40 placements reach exactly 20,000 and are accepted;
            // the next is refused.
            if (template == null || !Place(CountObjects(template.Root), templateEntry.value)) return null;
            o = ObjectCloner.CloneTree(template.Root);
        }
        else
        {
            if (!keys.TryGetValue("name", out var nameEntry))
            {
                file.Error(map, "an object needs a name (or a template)");
                return null;
            }
            // Counts this object alone; each child is counted by its own ReadObject call.
            if (!Place(1, map)) return null;
            o = SceneObject.CreatePrototype("");
        }

        // From here on each key that is present overwrites what the object already has. For a
        // template instance, an absent key keeps the template's value.
        if (keys.TryGetValue("name", out var n))
        {
            if (n.value is YamlScalarNode { Value: { Length: > 0 } name }) o.Name = name;
            else file.Error(n.value, "expected a name");
        }
        if (keys.TryGetValue("tag", out var tag))
        {
            if (tag.value is YamlScalarNode { Value: { Length: > 0 } t }) o.Tag = t;
            else file.Error(tag.value, "expected a tag");
        }
        if (keys.TryGetValue("layer", out var layer))
        {
            int l = values.ReadLayer(layer.value);
            // A negative result leaves the layer unchanged.
            if (l >= 0) o.Layer = l;
        }
        if (keys.TryGetValue("active", out var active)) values.Read(active.value, typeof(bool), v => o.SetActiveSelfRaw((bool)v!));
        if (keys.TryGetValue("position", out var pos))
            values.Read(pos.value, typeof(Vector3), v =>
            {
                // The range test sits inside the setter because the vector is known only once it
                // has been read; a refused one leaves the position alone.
                if (InRange(pos.value, "position", (Vector3)v!, ContentLimits.Coordinate)) o.Transform.LocalPosition = (Vector3)v!;
            });
        if (keys.TryGetValue("rotation", out var rot)) values.Read(rot.value, typeof(Quaternion), v => o.Transform.LocalRotation = (Quaternion)v!);
        if (keys.TryGetValue("scale", out var scale))
        {
            // A single number scales all axes alike, so 2 becomes (2, 2, 2). Anything else is read
            // as a vector.
            if (scale.value is YamlScalarNode s && ValueReader.TryNumber(s.Value, out _))
            {
                if (values.ReadFloat(s, out float uniform) && InRange(s, "scale", new Vector3(uniform), ContentLimits.Scale))
                    o.Transform.LocalScale = new Vector3(uniform);
            }
            else
                values.Read(scale.value, typeof(Vector3), v =>
                {
                    if (InRange(scale.value, "scale", (Vector3)v!, ContentLimits.Scale)) o.Transform.LocalScale = (Vector3)v!;
                });
        }
        if (keys.TryGetValue("components", out var comps)) ReadComponents(o, comps.value);
        // Runs after the components are attached, so 'set' looks them up on an object that has the
        // template's components and those added just above.
        if (keys.TryGetValue("set", out var overrides)) ReadOverrides(o, overrides.value, keys.ContainsKey("template"));
        if (keys.TryGetValue("children", out var children))
        {
            if (children.value is YamlSequenceNode seq)
            {
                foreach (var item in seq.Children)
                {
                    // Children are attached to the object as it stands, so those listed for an
                    // instance join the ones its template brought.
                    var child = ReadObject(item, o);
                    if (child != null) o.AttachChildRaw(child);
                }
            }
            else file.Error(children.value, $"expected a list of child objects, found {ValueReader.Describe(children.value)}");
        }
        return o;
    }

    private bool InRange(YamlNode node, string what, Vector3 v, ContentRange range)
    {
        // One axis out of range, or NaN, rejects the whole vector; no axis is clamped.
        if (range.Contains(v.X) && range.Contains(v.Y) && range.Contains(v.Z)) return true;
        file.Error(node, $"{what} must be {range} on each axis: {range.Reason}");
        return false;
    }

    /// <summary>Counts <paramref name="count"/> more objects for this file; false, once reported, past the limit.</summary>
    private bool Place(int count, YamlNode at)
    {
        if (tooManyObjects) return false;
        objectCount += count;
        if (objectCount <= ContentLimits.MaxObjects) return true;
        tooManyObjects = true;
        file.Error(at, $"this file places more than {ContentLimits.MaxObjects} objects here (a template counts with all of its objects)");
        return false;
    }

    /// <summary>
    /// Counts the object itself and everything below it: a root with two children, one of which has
    /// a child of its own, gives 4.
    /// </summary>
    private static int CountObjects(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children) n += CountObjects(c);
        return n;
    }

    private void ReadComponents(SceneObject o, YamlNode node)
    {
        if (node is not YamlSequenceNode seq)
        {
            file.Error(node, $"expected a list of components, found {ValueReader.Describe(node)}");
            return;
        }
        foreach (var item in seq.Children)
        {
            if (item is not YamlMappingNode map) { file.Error(item, "expected a component (a mapping with a type)"); continue; }
            // YAML scalar nodes compare by content, so a freshly made node finds the key.
            if (!map.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode) || typeNode is not YamlScalarNode { Value: { Length: > 0 } typeName })
            {
                file.Error(item, "a component needs a type");
                continue;
            }
            var type = library.Registry.FindComponent(typeName);
            if (type == null)
            {
                string? near = ValueReader.Nearest(typeName, library.Registry.ComponentNames);
                file.Error(typeNode, near != null ? $"unknown component type '{typeName}'; did you mean '{near}'?" : $"unknown component type '{typeName}'");
                continue;
            }
            Component component;
            // Reflection wraps an exception thrown by the constructor, so the useful message is in
            // InnerException.
            try { component = (Component)Activator.CreateInstance(type)!; }
            catch (System.Reflection.TargetInvocationException e)
            {
                file.Error(typeNode, $"{typeName} could not be created: {e.InnerException?.Message}");
                continue;
            }
            o.AddComponentRaw(component);
            if (map.Children.TryGetValue(new YamlScalarNode("enabled"), out var enabledNode))
            {
                if (component is Behaviour b) values.Read(enabledNode, typeof(bool), v => b.Enabled = (bool)v!);
                else file.Error(enabledNode, $"{typeName} cannot be switched off");
            }
            values.SetMembers(component, map, ComponentKeys);
            // Queued rather than run, because references to other objects are still unset at this
            // point.
            if (component is IContentChecked checkedComponent) checks.Add((checkedComponent, map, typeName));
        }
    }

    private void ReadOverrides(SceneObject o, YamlNode node, bool isInstance)
    {
        if (!isInstance) { file.Error(node, "'set' changes the components of a template instance; this object has no template"); return; }
        if (node is not YamlMappingNode map) { file.Error(node, "expected a mapping from component types to their fields"); return; }
        foreach (var (k, v) in map.Children)
        {
            string typeName = (k as YamlScalarNode)?.Value ?? "";
            var type = library.Registry.FindComponent(typeName);
            if (type == null) { file.Error(k, $"unknown component type '{typeName}'"); continue; }
            // The lookup is on the instance's root object, not its children. Fields the mapping
            // does not name keep the values cloned from the template.
            var target = o.GetComponent(type);
            if (target == null) { file.Error(k, $"the template's root object '{o.Name}' has no {typeName}"); continue; }
            if (v is not YamlMappingNode fields) { file.Error(v, $"expected a mapping of {typeName} fields"); continue; }
            if (fields.Children.TryGetValue(new YamlScalarNode("enabled"), out var enabledNode) && target is Behaviour b)
                values.Read(enabledNode, typeof(bool), val => b.Enabled = (bool)val!);
            values.SetMembers(target, fields, ComponentKeys);
            if (target is IContentChecked checkedTarget) checks.Add((checkedTarget, fields, typeName));
        }
    }

    /// <summary>Lets components check their authored values once every field and reference of the file is set.</summary>
    private void RunChecks()
    {
        foreach (var (target, at, what) in checks) target.CheckContent(new ContentCheck(file, at, what));
        // Emptied so that a further read with this reader does not check the same components
        // again.
        checks.Clear();
    }

    // ------------------------------------------------------------------ references

    public void ResolveReferences()
    {
        // A reference that cannot be resolved is reported and its setter is not called, so the
        // member keeps the value it had.
        foreach (var (node, path, type, component, set) in references)
        {
            var target = FindByPath(node, path);
            if (target == null) continue;
            // An object and its transform are handed over directly; any other type is looked up
            // among the target's components.
            if (type == typeof(SceneObject)) { set(target); continue; }
            if (type == typeof(Transform)) { set(target.Transform); continue; }
            var c = target.GetComponent(type);
            if (c == null)
            {
                file.Error(node, $"object '{path}' has no {component ?? type.Name}");
                continue;
            }
            set(c);
        }
        references.Clear();
        rootsByName = objectsByName = null;
    }

    /// <summary>
    /// Shared result for a name that is not indexed. It is only read; adding to it would make
    /// unknown names match.
    /// </summary>
    private static readonly List<SceneObject> None = new();

    /// <summary>
    /// Tries a path from a uniquely named root first, then a name found anywhere in the file.
    /// 'Ship/Gun' looks for Gun under the one root Ship; a bare 'Gun' takes the root of that name
    /// even if a child shares it, and otherwise needs to be the only Gun.
    /// </summary>
    private SceneObject? FindByPath(YamlNode node, string path)
    {
        if (rootsByName == null || objectsByName == null)
        {
            rootsByName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            objectsByName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            foreach (var r in roots)
            {
                Index(rootsByName, r);
                IndexTree(objectsByName, r);
            }
        }
        var parts = path.Split('/');
        var firsts = rootsByName.GetValueOrDefault(parts[0]) ?? None;
        if (firsts.Count == 1)
        {
            var found = parts.Length == 1 ? firsts[0] : firsts[0].Find(string.Join('/', parts.Skip(1)));
            if (found != null) return found;
        }
        else if (firsts.Count > 1 && parts.Length > 1)
        {
            file.Error(node, $"the path '{path}' is ambiguous: {firsts.Count} root objects are named '{parts[0]}'");
            return null;
        }
        // a bare name may name any object of the file, if only one has it
        var matches = objectsByName.GetValueOrDefault(path) ?? None;
        // Two roots sharing a bare name also end up here, since the test above reports only longer
        // paths; both are in this index, so the name is reported as ambiguous.
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
        {
            file.Error(node, $"'{path}' names {matches.Count} objects ({string.Join(", ", matches.Take(3).Select(m => m.Path))}); give a path");
            return null;
        }
        file.Error(node, $"no object '{path}' in this file");
        return null;
    }

    private static void Index(Dictionary<string, List<SceneObject>> byName, SceneObject o)
    {
        // Objects with the same name share a list instead of replacing one another, which is how
        // FindByPath can tell that a name is ambiguous.
        if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new List<SceneObject>();
        list.Add(o);
    }

    // depth first, parents before children: the order the errors list the matches in
    private static void IndexTree(Dictionary<string, List<SceneObject>> byName, SceneObject o)
    {
        Index(byName, o);
        foreach (var c in o.Children) IndexTree(byName, c);
    }
}
