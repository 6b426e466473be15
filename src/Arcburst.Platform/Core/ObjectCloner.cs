namespace Arcburst.Platform.Core;

/// <summary>
/// Deep copy of an object tree: objects and components inside the tree are remapped to their copies,
/// shared assets and things outside the tree are kept, plain data is copied.
/// </summary>
/// <remarks>
/// Each type's copy is compiled once, on first use, into code that moves its fields without boxing them
/// (<see cref="Plan"/>), so a copy allocates only the new objects. The compiled plans are shared by every
/// thread; the map from originals to copies is per copy.
/// </remarks>
internal static partial class ObjectCloner
{
    // a scene load's map is not worth keeping for the next template
    private const int KeptMapSize = 1024;

    // one map kept per thread, so the engines of several threads copy at once
    [ThreadStatic] private static Dictionary<object, object>? spareMap;

    public static SceneObject CloneTree(SceneObject original)
    {
        var map = RentMap();
        try
        {
            var copy = CloneShells(original, map);
            CopyComponents(original, map);
            return copy;
        }
        finally
        {
            ReturnMap(map);
        }
    }

    /// <summary>Copies several trees at once, so references between them point at the copies too (a scene's roots).</summary>
    public static SceneObject[] CloneForest(IReadOnlyList<SceneObject> originals)
    {
        var map = RentMap();
        try
        {
            var copies = new SceneObject[originals.Count];
            for (int i = 0; i < originals.Count; i++) copies[i] = CloneShells(originals[i], map);
            for (int i = 0; i < originals.Count; i++) CopyComponents(originals[i], map);
            return copies;
        }
        finally
        {
            ReturnMap(map);
        }
    }

    private static Dictionary<object, object> RentMap()
    {
        var map = spareMap;
        // taken while in use: a copy started inside a copy (a constructor that instantiates) makes its own
        spareMap = null;
        return map ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
    }

    private static void ReturnMap(Dictionary<object, object> map)
    {
        if (map.Count > KeptMapSize) return;
        map.Clear();
        spareMap = map;
    }

    /// <summary>The objects and empty components, so every reference into the tree has its copy before fields are copied.</summary>
    private static SceneObject CloneShells(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreatePrototype(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)Plan.Of(c.GetType()).New();
            dst.AddComponentRaw(cc);
            map[c] = cc;
        }
        var children = src.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Destroyed) continue;
            dst.AttachChildRaw(CloneShells(child, map));
        }
        return dst;
    }

    /// <summary>Fills the components made by <see cref="CloneShells"/>, in the same order (an object's, then its children's).</summary>
    private static void CopyComponents(SceneObject src, Dictionary<object, object> map)
    {
        var components = src.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.destroyed) continue;
            Plan.Of(c.GetType()).CopyFields(c, map[c], map);
        }
        var children = src.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].Destroyed) CopyComponents(children[i], map);
    }

    /// <summary>The copy of a value held in a field, an element or an entry, decided by what it is at run time.</summary>
    internal static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value == null || value is string) return value;
        // boxed values are never keys, so looking them up first changes nothing
        if (map.TryGetValue(value, out var mapped)) return mapped;
        return Plan.Of(value.GetType()).Clone(value, map);
    }
}
