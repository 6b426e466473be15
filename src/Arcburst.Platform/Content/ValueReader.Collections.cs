/*
 * Fills arrays, lists, dictionaries with text keys and objects from YAML nodes. Each reader
 * creates its container, calls Read per child with a setter for that child's place, and then
 * passes the container to set. A setter for a reference runs later, so the array, list and
 * dictionary setters keep hold of a container that has already been handed on. SetMembers does the
 * same per field by way of MemberTable, and UnknownField uses Nearest and Levenshtein to suggest a
 * name for a mistyped key.
 */
using System.Collections;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ValueReader
{
    private void ReadArray(YamlNode node, Type elementType, Action<object?> set)
    {
        if (node is not YamlSequenceNode seq) { file.Error(node, $"expected a list, found {Describe(node)}"); return; }
        var array = Array.CreateInstance(elementType, seq.Children.Count);
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // The setter may run after the loop, when i has reached the count, so it needs its own
            // copy.
            int index = i;
            Read(seq.Children[i], elementType, v => array.SetValue(v, index));
        }
        set(array);
    }

    private void ReadList(YamlNode node, Type listType, Action<object?> set)
    {
        if (node is not YamlSequenceNode seq) { file.Error(node, $"expected a list, found {Describe(node)}"); return; }
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var placeholder = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // The slot must exist before Read, as the setter may run later or not at all. A value
            // type gets its default because a list of such elements refuses null. [1, x, 3] as
            // ints becomes 1, 0, 3, with an error for x.
            list.Add(placeholder);
            int index = i;
            Read(seq.Children[i], elementType, v => list[index] = v);
        }
        set(list);
    }

    private void ReadDictionary(YamlNode node, Type dictType, Action<object?> set)
    {
        if (node is not YamlMappingNode map) { file.Error(node, $"expected a mapping, found {Describe(node)}"); return; }
        var valueType = dictType.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: var name }) { file.Error(k, $"expected a name as the key, found {Describe(k)}"); continue; }
            string key = name ?? "";
            // The key is added by the setter, so a value that cannot be read leaves no entry.
            Read(v, valueType, value => dict[key] = value);
        }
        set(dict);
    }

    private void ReadObject(YamlNode node, Type type, Action<object?> set)
    {
        if (node is not YamlMappingNode map) { file.Error(node, $"expected a mapping of {TypeName(type)} fields, found {Describe(node)}"); return; }
        // Held as object so that a struct is boxed once and SetMembers writes into that same box
        // before set receives it.
        object target = Activator.CreateInstance(type)!;
        SetMembers(target, map, null);
        set(target);
    }

    /// <summary>Sets the named public fields and settable properties of <paramref name="target"/>; <paramref name="skip"/> are keys handled by the caller.</summary>
    public void SetMembers(object target, YamlMappingNode map, ISet<string>? skip)
    {
        var type = target.GetType();
        foreach (var (keyNode, valueNode) in map.Children)
        {
            string key = (keyNode as YamlScalarNode)?.Value ?? "";
            if (skip != null && skip.Contains(key)) continue;
            var member = MemberTable.Find(type, key);
            if (member == null)
            {
                file.Error(keyNode, UnknownField(type, key));
                continue;
            }
            Read(valueNode, member.Type, v =>
            {
                // The try is inside the setter because a reference may call it after SetMembers
                // has returned. The inner exception carries the property's own message instead of
                // the reflection wrapper's.
                try { member.Set(target, v); }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or TargetInvocationException)
                {
                    file.Error(valueNode, $"cannot set '{key}' of {TypeName(type)}: {(e.InnerException ?? e).Message}");
                }
            });
        }
    }

    public static string UnknownField(Type type, string key)
    {
        var names = MemberTable.Names(type);
        string? near = Nearest(key, names);
        return near != null
            ? $"unknown field '{key}' on {TypeName(type)}; did you mean '{near}'?"
            : $"unknown field '{key}' on {TypeName(type)} (fields: {string.Join(", ", names)})";
    }

    public static string? Nearest(string key, IEnumerable<string> candidates)
    {
        // the distance costs the product of the lengths: a long name is no typo of a short one anyway
        if (key.Length > MaxSuggestLength) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (c.Length > MaxSuggestLength) continue;
            int d = Levenshtein(key.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        // Keys of up to 8 letters may differ by 2 edits, one of 12 by 4. With no candidates the
        // distance stays at int.MaxValue and the answer is null.
        return bestDistance <= Math.Max(2, key.Length / 3) ? best : null;
    }

    private const int MaxSuggestLength = 100;

    /// <summary>
    /// Edit distance kept in two rows: after row i, prev[j] is the cost of turning the first i
    /// letters of a into the first j of b. The swap puts the finished row in prev, so the result is
    /// read there, also when a is empty and no row ran.
    /// </summary>
    private static int Levenshtein(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
