using System.Reflection;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Content;

/// <summary>The component and data-asset types content may name; nothing else can be created from a file.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> assets = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Type> resources = new(StringComparer.Ordinal);

    /// <summary>The platform's own types plus those of the given assemblies (the game's).</summary>
    public static ComponentRegistry Create(params Assembly[] assemblies)
    {
        var registry = new ComponentRegistry();
        registry.AddAssembly(typeof(Engine).Assembly);
        foreach (var a in assemblies) registry.AddAssembly(a);
        return registry;
    }

    public void AddAssembly(Assembly assembly)
    {
        // an assembly's module initialiser registers its parts with the engine (the state digest's, for one);
        // running it here means every host that can load the game's content has them in place
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsPublic || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            if (typeof(Component).IsAssignableFrom(t) && t != typeof(Transform))
            {
                Add(components, t);
                if (t.GetCustomAttribute<ContentResourceAttribute>() is { } resource) resources[resource.Name] = t;
            }
            else if (typeof(DataAsset).IsAssignableFrom(t)) Add(assets, t);
        }
    }

    private static void Add(Dictionary<string, Type> map, Type t)
    {
        if (map.TryGetValue(t.Name, out var existing) && existing != t)
            throw new InvalidOperationException($"two content types are named '{t.Name}': {existing.FullName} and {t.FullName}");
        map[t.Name] = t;
    }

    public Type? FindComponent(string name) => components.TryGetValue(name, out var t) ? t : null;
    public Type? FindAsset(string name) => assets.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<string> ComponentNames => components.Keys;
    /// <summary>Resource templates play needs, by name, with the component each must hold on its root.</summary>
    public IEnumerable<KeyValuePair<string, Type>> RequiredResources => resources;
}
