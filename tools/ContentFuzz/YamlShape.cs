using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// The tree a YAML file makes once its aliases are expanded, measured from the parser's events without
/// building it: whether an alias sits inside its own anchor, how many nodes a reader walking it visits,
/// and how deep it goes. A file that does not parse is measured up to where it stops, as the reader stops there too.
/// </summary>
public readonly record struct YamlShape(bool Cycle, long Nodes, int Depth)
{
    public static YamlShape Measure(byte[] bytes)
    {
        var anchors = new Dictionary<string, (long Nodes, int Height)>(StringComparer.Ordinal);
        var open = new List<Frame>();
        long total = 0;
        int deepest = 0;
        try
        {
            using var reader = new StreamReader(new MemoryStream(bytes));
            var parser = new Parser(reader);
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case SequenceStart or MappingStart:
                        {
                            var node = (NodeEvent)parser.Current!;
                            open.Add(new Frame(node.Anchor.IsEmpty ? null : node.Anchor.Value));
                            break;
                        }
                    case SequenceEnd or MappingEnd:
                        {
                            var done = open[^1];
                            open.RemoveAt(open.Count - 1);
                            Add(done.Anchor, done.Nodes + 1, done.Height + 1);
                            break;
                        }
                    case Scalar scalar:
                        Add(scalar.Anchor.IsEmpty ? null : scalar.Anchor.Value, 1, 1);
                        break;
                    case AnchorAlias alias:
                        {
                            string name = alias.Value.Value;
                            if (open.Any(f => f.Anchor == name)) return new YamlShape(true, total, deepest);
                            var (nodes, height) = anchors.TryGetValue(name, out var known) ? known : (1, 1);
                            Add(null, nodes, height);
                            break;
                        }
                }
            }
        }
        catch (Exception e) when (e is YamlException or InvalidOperationException or ArgumentException)
        {
            // the reader gets no further than the parser does
        }
        return new YamlShape(false, total, deepest);

        void Add(string? anchor, long nodes, int height)
        {
            if (anchor != null) anchors[anchor] = (nodes, height);
            if (open.Count > 0)
            {
                var parent = open[^1];
                parent.Nodes = Math.Min(long.MaxValue / 2, parent.Nodes + nodes);
                parent.Height = Math.Max(parent.Height, height);
            }
            else total = Math.Min(long.MaxValue / 2, total + nodes);
            deepest = Math.Max(deepest, open.Count + height);
        }
    }

    private sealed class Frame(string? anchor)
    {
        public string? Anchor { get; } = anchor;
        public long Nodes { get; set; }
        public int Height { get; set; }
    }
}
