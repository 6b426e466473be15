/*
 * Builds ObjectTemplates from the YAML files in templates/ and resources/, both through
 * LoadTemplateIn and one cache. LoadTemplate leaves errors in the library's list, LoadResource
 * also logs them, and LoadTemplateFor serves a file that names a template, reporting at the naming
 * node. Nested templates make these calls recurse, so the loading set catches cycles and the
 * nesting records limit depth. CheckRequiredResources is used by the full content check to verify
 * the resources the registry asks for.
 */
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

public sealed partial class ContentLibrary
{
    private static readonly string[] TemplateKeys = ["object"];

    public ObjectTemplate? LoadTemplate(string name)
    {
        // May run while this thread already holds the gate, when a template is named inside a file
        // being read; C# locks are reentrant, so the nested call passes.
        lock (gate) return LoadTemplateIn("templates", name);
    }

    public ObjectTemplate? LoadResource(string name)
    {
        lock (gate)
        {
            // For a broken resource, the first call logs the file's own errors; the second gets
            // null from the cache with no new errors and logs the summary; later calls are silent.
            int before = errors.Count;
            var t = LoadResourceQuiet(name);
            // a manager asked for again and again (every sound asks for the audio manager) says why once
            if (t == null && errors.Count == before && missingResources.Add(name))
                Log.Error(PathFor("resources", name) is { } p && File.Exists(p)
                    ? $"resource template '{name}' has content errors and cannot be made (run --check-content)"
                    : $"no resource template named '{name}' in {Display("resources")}");
            for (int i = before; i < errors.Count; i++) Log.Error(errors[i].ToString());
            return t;
        }
    }

    private ObjectTemplate? LoadResourceQuiet(string name) => LoadTemplateIn("resources", name);

    private readonly HashSet<string> missingResources = new(StringComparer.Ordinal);

    /// <summary>Every resource the game makes by name must exist and hold its component on its root.</summary>
    private void CheckRequiredResources()
    {
        // a folder with no resources/ at all is a fragment (a sketch, a fixture): its managers are simply absent
        if (!Directory.Exists(Path.Combine(fullRoot, "resources"))) return;
        foreach (var (name, type) in Registry.RequiredResources)
        {
            string display = Display(Path.Combine("resources", name + Extension));
            if (PathFor("resources", name) is not { } p || !File.Exists(p))
            {
                errors.Add(new ContentError(Display("resources"), 1, 1, $"the game makes its {type.Name} from resources/{name}{Extension}, which is missing"));
                continue;
            }
            // Check has already read the resources, so this usually hits the cache, where a failed
            // one is null.
            int before = errors.Count;
            var t = LoadResourceQuiet(name);
            if (t == null || errors.Count > before) continue; // its own errors say why
            if (t.Root.GetComponent(type) == null)
                errors.Add(new ContentError(display, 1, 1, $"the resource '{name}' must hold {Article(type.Name)} on its root object '{t.Root.Name}'; the game makes its {type.Name} from it"));
        }
    }

    /// <summary>
    /// Goes by the first letter, capitals only: AudioManager gets "an", SoundManager gets "a". The
    /// noun must not be empty.
    /// </summary>
    private static string Article(string noun) => ("AEIOU".Contains(noun[0], StringComparison.Ordinal) ? "an " : "a ") + noun;

    /// <summary>A template named from inside another file; problems are reported at that place.</summary>
    internal ObjectTemplate? LoadTemplateFor(string name, YamlNode at, ContentFile from)
    {
        if (PathFor("templates", name) is not { } p || !File.Exists(p))
        {
            var known = Names("templates");
            string? near = ValueReader.Nearest(name, known);
            from.Error(at, near != null ? $"unknown template '{name}'; did you mean '{near}'?" : $"unknown template '{name}' (no templates/{name}{Extension})");
            return null;
        }
        // If A holds B and B holds A, A's key is still in the set when B names it. A is not cached
        // yet, so without this test it would be read again, down to the nesting limit.
        if (loading.Contains("templates/" + name))
        {
            from.Error(at, $"template '{name}' contains itself");
            return null;
        }
        // Asked before the read to stop the recursion when too many files are open, and again
        // after it, when the depth the template reaches is known and can be passed up to the file
        // naming it.
        if (TooDeep("templates/" + name, at, from)) return null;
        var t = LoadTemplate(name);
        if (t == null) from.Error(at, $"template '{name}' has errors (listed under its own file)");
        else if (TooDeep("templates/" + name, at, from)) return null;
        return t;
    }

    private ObjectTemplate? LoadTemplateIn(string folder, string name)
    {
        // The folder is part of the key, so templates/Crate and resources/Crate are separate
        // entries; LoadTemplateFor builds the same form for its cycle test.
        string key = folder + "/" + name;
        if (templates.TryGetValue(key, out var cached)) return cached;
        // A missing file is neither cached nor reported here; callers that need an error add their
        // own.
        if (PathFor(folder, name) is not { } p || !File.Exists(p)) return null;
        loading.Add(key);
        // Opens a depth slot that EndNesting closes: a template naming no other file is recorded
        // as 1, one naming that template as 2.
        BeginNesting();
        ObjectTemplate? template = null;
        ContentFile? file = null;
        try
        {
            file = ReadFile(folder, name);
            if (file.Root != null)
            {
                var map = ExpectMapping(file, file.Root, TemplateKeys);
                if (map != null && Get(map, "object") is { } node)
                {
                    var root = new ObjectReader(file, this).ReadSingleRoot(node);
                    if (root != null && file.Errors.Count == 0) template = new ObjectTemplate(name, root);
                }
                else if (map != null) file.Error(map, "a template needs an object");
            }
            Collect(file);
        }
        catch (Exception e) when (IsFault(e))
        {
            template = null;
            Unreadable(file, Path.Combine(folder, name + Extension), e);
        }
        finally
        {
            loading.Remove(key);
            EndNesting(key);
        }
        // Null is stored too, so a broken file is not read again and its errors are not added
        // twice.
        templates[key] = template;
        return template;
    }
}
