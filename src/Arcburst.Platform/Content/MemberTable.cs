/*
 * Works out by reflection which members content may set on a type and hands each one out as a
 * name, a type and a setter. Find looks up one member and Names lists them; both go through Table,
 * which builds a type's table on first request and keeps it in Cache for later ones.
 */
using System.Reflection;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Content;

/// <summary>The members content may set on a type: public instance fields and public settable properties.</summary>
internal static class MemberTable
{
    public sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required Action<object, object?> Set;
    }

    private static readonly Dictionary<Type, Dictionary<string, Member>> Cache = new();

    // engine-owned members that content never writes directly
    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal) { "Enabled", "AssetName" };

    public static Member? Find(Type type, string name) => Table(type).TryGetValue(name, out var m) ? m : null;

    public static IReadOnlyCollection<string> Names(Type type) => Table(type).Keys;

    private static Dictionary<string, Member> Table(Type type)
    {
        // The lock covers both lookup and build, so two threads asking for the same type get one
        // table.
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var table)) return table;
            table = new Dictionary<string, Member>(StringComparer.Ordinal);
            IEnumerable<FieldInfo> fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            if (type.GetCustomAttribute<FieldOrderAttribute>() is { } order)
            {
                var names = order.Names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // With names "B A" and fields A, B, C the sort keys are 1, 0 and int.MaxValue,
                // giving B, A, C.
                fields = fields.OrderBy(f => Array.IndexOf(names, f.Name) is var i and >= 0 ? i : int.MaxValue); // stable
            }
            foreach (var f in fields)
            {
                if (f.IsInitOnly || Reserved.Contains(f.Name)) continue;
                var field = f;
                table[f.Name] = new Member { Name = f.Name, Type = f.FieldType, Set = (o, v) => field.SetValue(o, v) };
            }
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || Reserved.Contains(p.Name)) continue;
                // This goes by the declaring type, so a settable property a subclass declares
                // itself still counts.
                if (p.DeclaringType == typeof(Component) || p.DeclaringType == typeof(Behaviour)) continue;
                // Fields were added first, so a field keeps its name against a property that
                // shares it.
                if (table.ContainsKey(p.Name)) continue;
                var prop = p;
                table[p.Name] = new Member { Name = p.Name, Type = p.PropertyType, Set = (o, v) => prop.SetValue(o, v) };
            }
            Cache[type] = table;
            return table;
        }
    }
}
