/*
 * Stores regression cases as YAML: Save writes the text by hand with its values escaped by Quote,
 * and Load parses it back, so the three keys must match in both.
 */
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// <c>manifest.yaml</c> of a regressions folder: a list of <c>{ file, replaces, was }</c>. Kept in YAML so
/// the file names with spaces need no escaping of our own.
/// </summary>
public static class RegressionManifest
{
    public const string FileName = "manifest.yaml";

    public static List<RegressionCase> Load(string folder)
    {
        using var reader = new StreamReader(Path.Combine(folder, FileName));
        var stream = new YamlStream();
        stream.Load(reader);
        var cases = new List<RegressionCase>();
        // Saving no cases leaves only comment lines, which hold no document, so this loads as an
        // empty list.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlSequenceNode list) return cases;
        foreach (var item in list.Children.OfType<YamlMappingNode>())
        {
            // A missing key or non-scalar value becomes an empty string, so an incomplete entry
            // still loads.
            string Field(string key) => item.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s ? s.Value ?? "" : "";
            cases.Add(new RegressionCase(Field("file"), Field("replaces"), Field("was")));
        }
        return cases;
    }

    public static void Save(string folder, IEnumerable<RegressionCase> cases, string heading)
    {
        var b = new StringBuilder();
        // Each heading line needs its own marker, or the second would be read as YAML.
        foreach (var line in heading.Split('\n')) b.Append("# ").Append(line).Append('\n');
        foreach (var c in cases)
        {
            b.Append("- file: ").Append(Quote(c.File)).Append('\n');
            b.Append("  replaces: ").Append(Quote(c.Replaces)).Append('\n');
            b.Append("  was: ").Append(Quote(c.Was)).Append('\n');
        }
        System.IO.File.WriteAllText(Path.Combine(folder, FileName), b.ToString());
    }

    /// <summary>
    /// Backslashes go first, or those added for quotes and newlines would be doubled too: a"b
    /// becomes "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"";
}
