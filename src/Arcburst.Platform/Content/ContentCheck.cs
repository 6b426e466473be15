using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>Where an <see cref="IContentChecked"/> reports its problems: at the field's place in the file when it is written there.</summary>
public sealed class ContentCheck
{
    private readonly ContentFile file;
    private readonly YamlNode at;
    private readonly string what;
    private readonly ContentLibrary? library;

    internal ContentCheck(ContentFile file, YamlNode at, string what, ContentLibrary? library = null)
    {
        this.file = file;
        this.at = at;
        this.what = what;
        this.library = library;
    }

    /// <summary>Whether content holds a scene of that name (true when the check cannot tell).</summary>
    public bool SceneExists(string name) => library?.HasScene(name) ?? true;

    /// <summary>Number of problems reported through this check.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Reports a problem with <paramref name="field"/>, which may be a path into lists and records
    /// (<c>stages[1].levels[0].scene</c>); the error points at the deepest part of it the file writes out.
    /// </summary>
    public void Error(string field, string message)
    {
        file.Error(Locate(field), $"{what}.{field}: {message}");
        Count++;
    }

    /// <summary>Reports <paramref name="field"/> unless <paramref name="value"/> lies in <paramref name="range"/> (see <see cref="ContentLimits"/>); true when it does.</summary>
    public bool InRange(string field, double value, ContentRange range)
    {
        if (range.Contains(value)) return true;
        Error(field, $"must be {range} (found {ContentRange.Format(value)}): {range.Reason}");
        return false;
    }

    /// <summary>As <see cref="InRange(string, double, ContentRange)"/> for every axis of <paramref name="value"/>.</summary>
    public bool InRange(string field, Vector3 value, ContentRange range)
    {
        if (range.Contains(value.X) && range.Contains(value.Y) && range.Contains(value.Z)) return true;
        Error(field, $"must be {range} on each axis (found [{ContentRange.Format(value.X)}, {ContentRange.Format(value.Y)}, {ContentRange.Format(value.Z)}]): {range.Reason}");
        return false;
    }

    private YamlNode Locate(string path)
    {
        YamlNode node = at;
        foreach (var part in path.Split('.'))
        {
            int bracket = part.IndexOf('[');
            string key = bracket < 0 ? part : part[..bracket];
            if (key.Length > 0)
            {
                if (node is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode(key), out var child)) return node;
                node = child;
            }
            while (bracket >= 0)
            {
                int close = part.IndexOf(']', bracket);
                if (close < 0 || !int.TryParse(part.AsSpan(bracket + 1, close - bracket - 1), out int index)) return node;
                if (node is not YamlSequenceNode seq || index < 0 || index >= seq.Children.Count) return node;
                node = seq.Children[index];
                bracket = part.IndexOf('[', close);
            }
        }
        return node;
    }
}
