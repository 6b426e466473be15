using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Arcburst.Platform.Core;

/// <summary>
/// Deep copy of an object tree: objects and components inside the tree are remapped to their copies,
/// shared assets and things outside the tree are kept, plain data is copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneTree(SceneObject original) => CloneForest(new[] { original })[0];

    /// <summary>Copies several trees at once, so references between them point at the copies too (a scene's roots).</summary>
    public static SceneObject[] CloneForest(IReadOnlyList<SceneObject> originals)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new SceneObject[originals.Count];
        for (int i = 0; i < originals.Count; i++) copies[i] = CloneShells(originals[i], map);
        foreach (var pair in map.ToArray())
            if (pair.Key is Component src && src is not Transform) CopyFields(src, (Component)pair.Value, map);
        return copies;
    }

    private static SceneObject CloneShells(SceneObject src, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreatePrototype(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)NewInstance(c.GetType());
            dst.AddComponentRaw(cc);
            map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            if (child.Destroyed) continue;
            dst.AttachChildRaw(CloneShells(child, map));
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    /// <summary>Instance fields of the type and its bases, without engine bookkeeping and transient state.</summary>
    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(TransientAttribute)) || f.IsInitOnly && t == typeof(Component)) continue;
                    if (t == typeof(Component)) continue; // owner and liveness belong to the copy
                    if (t == typeof(Behaviour) && f.Name != "enabled") continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }

    private static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (value is string) return value;
        if (type.IsValueType) return HoldsReferences(type) ? CloneStruct(value, map) : value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case SceneObject:
            case Component:
            case ISharedAsset:
            case Type:
            case MemberInfo:
            case Engine:
                return value; // outside the tree, or shared by design
            case Delegate d:
                return RebindDelegate(d, map);
            case Array array:
                return CloneArray(array, map);
        }
        if (type.IsGenericType && type.Namespace == "System.Collections.Generic")
            return CloneCollection(value, type, map);

        var copy = NewInstance(type);
        map[value] = copy;
        CopyFields(value, copy, map);
        return copy;
    }

    private static readonly Dictionary<Type, bool> HoldsReferencesCache = new();
    private static readonly Dictionary<Type, ConstructorInfo?> ConstructorCache = new();

    /// <summary>The copy starts from the type's constructor, so transient fields keep their initial values.</summary>
    private static object NewInstance(Type type)
    {
        ConstructorInfo? ctor;
        lock (ConstructorCache)
        {
            if (!ConstructorCache.TryGetValue(type, out ctor))
                ConstructorCache[type] = ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>A struct with a reference field (an entry pointing at an object) is copied field by field so the reference is remapped.</summary>
    private static bool HoldsReferences(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return false;
        lock (HoldsReferencesCache)
        {
            if (HoldsReferencesCache.TryGetValue(type, out var known)) return known;
        }
        bool holds = false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)) { holds = true; break; }
        lock (HoldsReferencesCache) HoldsReferencesCache[type] = holds;
        return holds;
    }

    private static object CloneStruct(object boxed, Dictionary<object, object> map)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(boxed.GetType());
        CopyFields(boxed, copy, map);
        return copy;
    }

    private static object RebindDelegate(Delegate d, Dictionary<object, object> map)
    {
        if (d.Target != null && map.TryGetValue(d.Target, out var newTarget) && d.GetInvocationList().Length == 1)
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        return d;
    }

    private static Array CloneArray(Array array, Dictionary<object, object> map)
    {
        var elementType = array.GetType().GetElementType()!;
        var copy = Array.CreateInstance(elementType, array.Length);
        map[array] = copy;
        if (elementType.IsValueType && !HoldsReferences(elementType)) Array.Copy(array, copy, array.Length);
        else for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
        return copy;
    }

    private static object CloneCollection(object value, Type type, Dictionary<object, object> map)
    {
        // rebuilt through their public API so hashed collections rehash remapped keys
        var copy = Activator.CreateInstance(type)!;
        map[value] = copy;
        switch (value)
        {
            case IDictionary dict:
                var target = (IDictionary)copy;
                foreach (DictionaryEntry e in dict) target.Add(CloneValue(e.Key, map)!, CloneValue(e.Value, map));
                return copy;
            case IList list:
                var targetList = (IList)copy;
                foreach (var item in list) targetList.Add(CloneValue(item, map));
                return copy;
        }
        var add = type.GetMethod("Add") ?? type.GetMethod("Enqueue");
        if (add != null && value is IEnumerable items)
        {
            foreach (var item in items) add.Invoke(copy, new[] { CloneValue(item, map) });
            return copy;
        }
        if (type.GetMethod("Push") is { } push && value is IEnumerable stackItems)
        {
            // a stack enumerates top first; push back bottom first
            var buffer = new List<object?>();
            foreach (var item in stackItems) buffer.Add(CloneValue(item, map));
            for (int i = buffer.Count - 1; i >= 0; i--) push.Invoke(copy, new[] { buffer[i] });
            return copy;
        }
        return value;
    }
}
