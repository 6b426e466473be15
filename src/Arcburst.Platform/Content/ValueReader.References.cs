/*
 * Reads fields that point at something else: scene objects and components, templates, assets and
 * sounds. ReadReference checks the form and the component type, then leaves the lookup to
 * deferReference, which gets the setter. ReadNamed, which ReadAsset builds on, and ReadClip load
 * at once. When reading fails, set is not called and the field keeps what it had.
 */
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ValueReader
{
    private void ReadReference(YamlNode node, Type type, Action<object?> set)
    {
        string? path = null;
        string? componentName = null;
        if (node is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                if (key == "ref" && v is YamlScalarNode p) path = p.Value;
                else if (key == "component" && v is YamlScalarNode c) componentName = c.Value;
                else { file.Error(k, $"unknown key '{key}' in a reference (expected ref and optionally component)"); return; }
            }
        }
        // Path is still null for a scalar or a list, so a bare path without ref is refused here
        // too.
        if (string.IsNullOrEmpty(path))
        {
            file.Error(node, $"expected a reference {{ ref: Object/Path }} to {Article(type)}, found {Describe(node)}");
            return;
        }
        // A named component narrows the search: a field of type Component with component:
        // Transform looks for a Transform. The fit is checked now, before anything is deferred.
        var wanted = type;
        if (componentName != null)
        {
            var named = library.Registry.FindComponent(componentName);
            if (named == null && componentName == nameof(Transform)) named = typeof(Transform);
            if (named == null) { file.Error(node, $"unknown component type '{componentName}'"); return; }
            if (!type.IsAssignableFrom(named)) { file.Error(node, $"a {componentName} cannot go into a field of type {TypeName(type)}"); return; }
            wanted = named;
        }
        deferReference(node, path, wanted, componentName, set);
    }

    /// <summary>
    /// Accepts the bare name or a mapping with the given key as its only entry. The lookup with a
    /// new node works because scalar nodes compare by content.
    /// </summary>
    private void ReadNamed(YamlNode node, string key, Func<string, object?> load, Action<object?> set)
    {
        string? name = node switch
        {
            YamlScalarNode s => s.Value,
            YamlMappingNode m when m.Children.Count == 1 && m.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s2 => s2.Value,
            _ => null,
        };
        if (string.IsNullOrEmpty(name)) { file.Error(node, $"expected {{ {key}: Name }}, found {Describe(node)}"); return; }
        var loaded = load(name);
        // Null means the load failed; nothing is reported here, so load has to do that itself.
        if (loaded != null) set(loaded);
    }

    private void ReadAsset(YamlNode node, Type type, Action<object?> set) =>
        ReadNamed(node, "asset", name =>
        {
            var asset = library.LoadAssetFor(name, node, file);
            if (asset == null) return null;
            // Assets are found by name alone, so the type is checked after loading; a derived type
            // fits.
            if (!type.IsInstanceOfType(asset))
            {
                file.Error(node, $"asset '{name}' is a {asset.GetType().Name}, not {Article(type)}");
                return null;
            }
            return asset;
        }, set);

    /// <summary>A clip named by its path under sounds/, e.g. <c>ui/click.wav</c>.</summary>
    private void ReadClip(YamlNode node, Action<object?> set)
    {
        if (node is not YamlScalarNode { Value: { Length: > 0 } path })
        {
            file.Error(node, $"expected the path of a sound under {SoundFiles.Folder}/, found {Describe(node)}");
            return;
        }
        var clip = SoundFiles.Load(library, library.Root, path, out string? error);
        if (clip != null) set(clip);
        else file.Error(node, error!);
    }
}
