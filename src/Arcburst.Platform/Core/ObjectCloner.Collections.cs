using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Arcburst.Platform.Core;

internal static partial class ObjectCloner
{
    /// <summary>The copy of a value whose type is known where it is stored: a field, an element, an entry.</summary>
    private static class Values<T>
    {
        // null when a value of the type is its own copy
        private static readonly Func<T, Dictionary<object, object>, T>? StructCopy =
            typeof(T).IsValueType && HoldsReferences(typeof(T)) ? CompileStructCopy<T>() : null;

        /// <summary>Copied as it is: a value without references, or a string.</summary>
        public static readonly bool Plain = typeof(T).IsValueType ? StructCopy == null : typeof(T) == typeof(string);

        public static T Clone(T value, Dictionary<object, object> map)
        {
            if (typeof(T).IsValueType) return StructCopy == null ? value : StructCopy(value, map);
            return (T)CloneValue(value, map)!;
        }
    }

    private static object CloneBoxed<T>(object boxed, Dictionary<object, object> map) => Values<T>.Clone((T)boxed, map)!;

    private static object RebindDelegate(object value, Dictionary<object, object> map)
    {
        var d = (Delegate)value;
        if (d.Target != null && d.HasSingleTarget && map.TryGetValue(d.Target, out var newTarget))
            return Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
        return d;
    }

    private static Func<object, Dictionary<object, object>, object> ArrayCopy(Type type)
    {
        var element = type.GetElementType()!;
        if (!type.IsSZArray || element.IsPointer || element.IsFunctionPointer)
            return (_, _) => throw new NotSupportedException($"a template cannot copy an array of type {type}: only one-dimensional arrays of values or objects");
        return Generic(nameof(CloneArray), element);
    }

    private static T[] CloneArray<T>(object source, Dictionary<object, object> map)
    {
        var src = (T[])source;
        var copy = new T[src.Length];
        map[source] = copy;
        if (Values<T>.Plain) Array.Copy(src, copy, src.Length);
        else for (int i = 0; i < src.Length; i++) copy[i] = Values<T>.Clone(src[i], map);
        return copy;
    }

    private static Func<object, Dictionary<object, object>, object> CollectionCopy(Type type)
    {
        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        if (definition == typeof(List<>)) return Generic(nameof(CloneList), arguments);
        if (definition == typeof(Dictionary<,>)) return Generic(nameof(CloneDictionary), arguments);
        if (definition == typeof(HashSet<>)) return Generic(nameof(CloneHashSet), arguments);
        if (definition == typeof(Queue<>)) return Generic(nameof(CloneQueue), arguments);
        if (definition == typeof(Stack<>)) return Generic(nameof(CloneStack), arguments);
        return (value, map) => CloneOtherCollection(value, type, map);
    }

    // The generic copies return their own type; the compiled delegates take them as objects.
    // Collections are rebuilt through their public API so hashed ones rehash remapped keys; each starts
    // from the default constructor (the default comparer) and gets the items in enumeration order.

    private static List<T> CloneList<T>(object source, Dictionary<object, object> map)
    {
        var src = (List<T>)source;
        var copy = new List<T>(GrownCapacity(src.Count));
        map[source] = copy;
        if (Values<T>.Plain) copy.AddRange(src);
        else for (int i = 0; i < src.Count; i++) copy.Add(Values<T>.Clone(src[i], map));
        return copy;
    }

    /// <summary>The capacity adding the items one at a time ends with, without the arrays it outgrows on the way.</summary>
    private static int GrownCapacity(int count) => count == 0 ? 0 : Math.Max(4, (int)BitOperations.RoundUpToPowerOf2((uint)count));

    private static Dictionary<TKey, TValue> CloneDictionary<TKey, TValue>(object source, Dictionary<object, object> map) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>();
        map[source] = copy;
        foreach (var pair in src) copy.Add(Values<TKey>.Clone(pair.Key, map), Values<TValue>.Clone(pair.Value, map));
        return copy;
    }

    private static HashSet<T> CloneHashSet<T>(object source, Dictionary<object, object> map)
    {
        var src = (HashSet<T>)source;
        var copy = new HashSet<T>();
        map[source] = copy;
        foreach (var item in src) copy.Add(Values<T>.Clone(item, map));
        return copy;
    }

    private static Queue<T> CloneQueue<T>(object source, Dictionary<object, object> map)
    {
        var src = (Queue<T>)source;
        var copy = new Queue<T>();
        map[source] = copy;
        foreach (var item in src) copy.Enqueue(Values<T>.Clone(item, map));
        return copy;
    }

    private static Stack<T> CloneStack<T>(object source, Dictionary<object, object> map)
    {
        var src = (Stack<T>)source;
        var copy = new Stack<T>();
        map[source] = copy;
        if (src.Count == 0) return copy;
        // a stack enumerates top first; the items are copied in that order and pushed back bottom first
        var buffer = ArrayPool<T>.Shared.Rent(src.Count);
        int n = 0;
        foreach (var item in src) buffer[n++] = Values<T>.Clone(item, map);
        for (int i = n - 1; i >= 0; i--) copy.Push(buffer[i]);
        ArrayPool<T>.Shared.Return(buffer, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        return copy;
    }

    /// <summary>The rarer generic collections, through their non-generic interfaces or their Add, Enqueue or Push.</summary>
    private static object CloneOtherCollection(object value, Type type, Dictionary<object, object> map)
    {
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
            var buffer = new List<object?>();
            foreach (var item in stackItems) buffer.Add(CloneValue(item, map));
            for (int i = buffer.Count - 1; i >= 0; i--) push.Invoke(copy, new[] { buffer[i] });
            return copy;
        }
        return value;
    }
}
