using Arcburst.Platform.Core;

namespace Arcburst.Platform.Editing;

/// <summary>
/// Finds the live object a file's object became: by name, counting same-named siblings, level by level
/// (a template's own children come first under a placed template, so indexes would not match).
/// </summary>
public static class SceneLink
{
    public static SceneObject? Live(Engine engine, SceneTextObject o)
    {
        var chain = new List<SceneTextObject>();
        for (var p = o; p != null; p = p.Parent) chain.Add(p);
        chain.Reverse();
        IReadOnlyList<SceneObject> level = engine.Roots.Where(r => !r.KeptAcrossScenes).ToList();
        SceneObject? found = null;
        foreach (var step in chain)
        {
            var siblings = step.Parent == null ? (IReadOnlyList<SceneTextObject>)RootsOf(step) : step.Parent.Children;
            int occurrence = 0;
            for (int i = 0; i < step.Index; i++) if (siblings[i].Name == step.Name) occurrence++;
            found = null;
            foreach (var candidate in level)
            {
                if (!candidate.IsAlive || candidate.Name != step.Name) continue;
                if (occurrence-- == 0) { found = candidate; break; }
            }
            if (found == null) return null;
            level = found.Children;
        }
        return found;
    }

    /// <summary>The file object a live object is, or the nearest one above it (a template's inner parts belong to the placement).</summary>
    public static SceneTextObject? Owner(Engine engine, SceneText text, SceneObject live)
    {
        var map = Map(engine, text);
        for (var o = live; o != null; o = o.Parent)
            if (map.TryGetValue(o, out var owner)) return owner;
        return null;
    }

    /// <summary>Every file object that has a live object, by that object.</summary>
    public static Dictionary<SceneObject, SceneTextObject> Map(Engine engine, SceneText text)
    {
        var map = new Dictionary<SceneObject, SceneTextObject>();
        foreach (var o in text.All())
            if (Live(engine, o) is { } live) map.TryAdd(live, o);
        return map;
    }

    private static IReadOnlyList<SceneTextObject> RootsOf(SceneTextObject root)
    {
        // a root's siblings are the scene's roots; reach them through any root's text
        return root.Owner.Roots;
    }
}
