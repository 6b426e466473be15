/*
 * Words nodes and types for the error messages of the other readers, with number standing for both
 * float and double.
 */
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

internal sealed partial class ValueReader
{
    /// <summary>
    /// The null case must come before the general scalar, or a plain ~ would show as '~'.
    /// </summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode q => $"a list of {q.Children.Count}",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    public static string TypeName(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t == typeof(int)) return "int";
        if (t == typeof(string)) return "text";
        // Cuts the arity mark off the name: List`1 of float becomes List<number>.
        if (t.IsGenericType) return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        return t.Name;
    }

    private static string Article(Type t)
    {
        string name = TypeName(t);
        return ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }
}
