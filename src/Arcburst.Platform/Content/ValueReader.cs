using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>
/// Turns YAML nodes into field values of a given type. References to objects are only recorded
/// here and resolved once the whole file's objects exist.
/// </summary>
internal sealed partial class ValueReader
{
    private readonly ContentFile file;
    private readonly ContentLibrary library;
    private readonly Action<YamlNode, string, Type, string?, Action<object?>> deferReference;

    public ValueReader(ContentFile file, ContentLibrary library, Action<YamlNode, string, Type, string?, Action<object?>> deferReference)
    {
        this.file = file;
        this.library = library;
        this.deferReference = deferReference;
    }

    public ContentFile File => file;

    /// <summary>Reads <paramref name="node"/> as a <paramref name="type"/> and hands it to <paramref name="set"/> (now, or later for references).</summary>
    public void Read(YamlNode node, Type type, Action<object?> set)
    {
        if (IsNull(node) && !type.IsValueType) { set(Empty(type)); return; }

        if (IsReferenceType(type)) { ReadReference(node, type, set); return; }
        if (type == typeof(ObjectTemplate)) { ReadNamed(node, "template", name => library.LoadTemplateFor(name, node, file), set); return; }
        if (typeof(DataAsset).IsAssignableFrom(type)) { ReadAsset(node, type, set); return; }
        if (type == typeof(CallbackList)) { ReadCallbacks(node, set); return; }
        if (type == typeof(AudioClip)) { ReadClip(node, set); return; }

        if (TryReadPlain(node, type, out var value)) { set(value); return; }
        if (value is Failed) return;

        if (type.IsArray) { ReadArray(node, type.GetElementType()!, set); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) { ReadList(node, type, set); return; }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            ReadDictionary(node, type, set);
            return;
        }
        if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && !type.IsAbstract) || (type.IsValueType && !type.IsPrimitive && !type.IsEnum))
        {
            ReadObject(node, type, set);
            return;
        }
        file.Error(node, $"fields of type {TypeName(type)} cannot be set from content");
    }

    private sealed class Failed { public static readonly Failed Instance = new(); }

    /// <summary>
    /// What a field written empty holds: an empty text, list or callback list, since code counts and walks those
    /// without asking for null; none for everything else (a reference, a template, an asset, a record).
    /// </summary>
    private static object? Empty(Type type)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        if (type == typeof(CallbackList)) return new CallbackList();
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(Dictionary<,>)))
            return Activator.CreateInstance(type);
        return null;
    }

    public static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");
}
