using System.Reflection;
using Arcburst.Platform.UI;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ContentFolderCheck
{
    private static readonly Dictionary<Type, (string field, ContentFileAttribute attribute)[]> FileFields = new();

    /// <summary>
    /// Names of files written in the library's YAML (a texture of an Image or a Material, a Text's font):
    /// each must name a file of its folder. The game would draw without it, so the check reports it.
    /// </summary>
    private void CheckReferences()
    {
        foreach (var relative in yamlFiles)
        {
            var file = ContentFile.Read(Full(relative), Display(relative));
            if (file.Root == null) continue; // its YAML errors are the library's
            // only what this scan adds: the reader's own errors were reported by the library
            int before = file.Errors.Count;
            Visit(file, file.Root);
            errors.AddRange(file.Errors.Skip(before));
        }
    }

    private void Visit(ContentFile file, YamlNode node)
    {
        if (node is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children) Visit(file, item);
            return;
        }
        if (node is not YamlMappingNode map) return;
        // a component or an asset: type and fields side by side
        if (map.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode) && typeNode is YamlScalarNode { Value: { Length: > 0 } typeName }
            && (library.Registry.FindComponent(typeName) ?? library.Registry.FindAsset(typeName)) is { } type)
            CheckFields(file, type, map);
        // a template's overrides: fields under their component's type
        if (map.Children.TryGetValue(new YamlScalarNode("set"), out var set) && set is YamlMappingNode overrides)
        {
            foreach (var (k, v) in overrides.Children)
                if (k is YamlScalarNode { Value: { } name } && library.Registry.FindComponent(name) is { } overridden && v is YamlMappingNode fields)
                    CheckFields(file, overridden, fields);
        }
        foreach (var child in map.Children.Values) Visit(file, child);
    }

    private void CheckFields(ContentFile file, Type type, YamlMappingNode fields)
    {
        foreach (var (field, attribute) in FieldsOf(type))
        {
            if (!fields.Children.TryGetValue(new YamlScalarNode(field), out var value)
                || value is not YamlScalarNode { Value: { Length: > 0 } name } || ValueReader.IsNull(value))
                continue;
            string? problem = attribute.Extensions.Length > 0 ? NamedByBareName(attribute, name) : NamedByPath(attribute.Folder, name);
            if (problem != null) file.Error(value, $"{type.Name}.{field}: {problem}");
        }
    }

    /// <summary>A plain file name with one of the attribute's extensions left out (a font).</summary>
    private string? NamedByBareName(ContentFileAttribute attribute, string name)
    {
        if (!FontLibrary.IsFontName(name)) return $"'{name}' is not a file name in {attribute.Folder}/ (no folders, no extension)";
        var candidates = attribute.Extensions.Select(e => $"{attribute.Folder}/{name}{e}").ToArray();
        return candidates.Any(c => File.Exists(Full(c))) ? null : $"no {string.Join(" or ", candidates)}";
    }

    /// <summary>A path under the folder with its own extension (a texture).</summary>
    private string? NamedByPath(string folder, string name)
    {
        var parts = name.Split('/');
        if (Path.IsPathRooted(name) || parts.Any(p => p is "" or "." or ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
            return $"'{name}' is not a path inside {folder}/ (no '..', no absolute path)";
        if (name.Contains('\\')) return $"'{name}' separates folders with '\\'; write '/'";
        string relative = folder + "/" + name;
        if (!File.Exists(Full(relative))) return $"no {relative}";
        if (KindOf(relative) is ContentFileKind.Unknown or ContentFileKind.Documentation)
            return $"{relative} is not a file the game reads ({FolderHint(folder)})";
        return null;
    }

    private static (string field, ContentFileAttribute attribute)[] FieldsOf(Type type)
    {
        lock (FileFields)
        {
            if (!FileFields.TryGetValue(type, out var fields))
            {
                fields = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
                    .Where(m => m is FieldInfo or PropertyInfo)
                    .Select(m => (m.Name, attribute: m.GetCustomAttribute<ContentFileAttribute>()))
                    .Where(f => f.attribute != null)
                    .Select(f => (f.Name, f.attribute!))
                    .ToArray();
                FileFields[type] = fields;
            }
            return fields;
        }
    }
}
