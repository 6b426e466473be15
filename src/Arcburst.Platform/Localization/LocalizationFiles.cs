using Arcburst.Platform.Content;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Localization;

/// <summary>
/// Reading content/localization: the language list and the term tables, through the same located-error
/// path as every content file. The content check reports what these find; the game reads with them
/// too, so a table the check passes is one the game can use.
/// </summary>
internal static class LocalizationFiles
{
    public const string Folder = "localization";
    public const string LanguagesFile = "languages.yaml";
    public const int MaxCodeLength = 32;

    /// <summary>A language code names its table's file: letters, digits, '-' and '_'.</summary>
    public static bool IsLanguageCode(string code) =>
        code.Length is > 0 and <= MaxCodeLength && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The languages listed, each with where it is written; null when the file has no usable list.</summary>
    public static List<(string code, YamlNode at)>? ReadLanguages(string path, string displayPath, List<ContentError> errors)
    {
        var file = ContentFile.Read(path, displayPath);
        List<(string, YamlNode)>? list = null;
        if (file.Root is YamlMappingNode map)
        {
            YamlNode? node = null;
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: "languages" }) node = v;
                else file.Error(k, $"unknown key '{(k as YamlScalarNode)?.Value}' (expected languages)");
            }
            if (node == null) file.Error(map, "expected 'languages:', the list of language codes in their fixed order");
            else if (node is not YamlSequenceNode seq) file.Error(node, "expected a list of language codes, e.g. [en, fr]");
            else
            {
                list = new List<(string, YamlNode)>();
                var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
                foreach (var item in seq.Children)
                {
                    if (item is not YamlScalarNode { Value: { } code } || !IsLanguageCode(code))
                        file.Error(item, $"expected a language code (letters, digits, '-' or '_'; the name of its table), found {ValueReader.Describe(item)}");
                    else if (!seen.Add(code)) file.Error(item, $"the language '{code}' is listed twice");
                    else list.Add((code, item));
                }
                if (seq.Children.Count == 0) file.Error(seq, "the list names no language");
                if (list.Count == 0) list = null;
            }
        }
        else if (file.Root != null) file.Error(file.Root, "expected a mapping with 'languages:', the list of language codes");
        errors.AddRange(file.Errors);
        return list;
    }

    /// <summary>The terms of one language's table (those that could be read); null when the file has no term mapping.</summary>
    public static Dictionary<string, string>? ReadTable(string path, string displayPath, List<ContentError> errors)
    {
        var file = ContentFile.Read(path, displayPath);
        Dictionary<string, string>? table = null;
        if (file.Root is YamlMappingNode map)
        {
            YamlNode? node = null;
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: "terms" }) node = v;
                else file.Error(k, $"unknown key '{(k as YamlScalarNode)?.Value}' (expected terms)");
            }
            if (node == null) file.Error(map, "expected 'terms:', a mapping from term names to texts");
            else if (node is not YamlMappingNode terms) file.Error(node, $"expected a mapping from term names to texts, found {ValueReader.Describe(node)}");
            else
            {
                table = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (k, v) in terms.Children)
                {
                    if (k is not YamlScalarNode { Value: { Length: > 0 } term }) file.Error(k, "a term's name is a single word or dotted name");
                    else if (v is not YamlScalarNode { Value: { } text }) file.Error(v, $"the term '{term}' maps to {ValueReader.Describe(v)}; a term's text is a single string");
                    else table[term] = text;
                }
            }
        }
        else if (file.Root != null) file.Error(file.Root, "expected a mapping with 'terms:', from term names to texts");
        errors.AddRange(file.Errors);
        return table;
    }
}
