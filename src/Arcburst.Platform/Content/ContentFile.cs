using System.Globalization;
using System.Text;
using Arcburst.Platform.Core;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Content;

/// <summary>One parsed YAML file and the errors found while reading it.</summary>
internal sealed class ContentFile
{
    public string DisplayPath { get; }
    public YamlNode? Root { get; }
    public List<ContentError> Errors { get; }

    private ContentFile(string displayPath, YamlNode? root, List<ContentError> errors)
    {
        DisplayPath = displayPath;
        Root = root;
        Errors = errors;
    }

    public static ContentFile Read(string fullPath, string displayPath)
    {
        var errors = new List<ContentError>();
        var text = ReadText(fullPath, displayPath, errors);
        return text == null ? new ContentFile(displayPath, null, errors) : Parse(text, displayPath, errors);
    }

    /// <summary>Text that is not (yet) a file, such as an editor's unsaved scene, read as if it were <paramref name="displayPath"/>.</summary>
    public static ContentFile FromText(string text, string displayPath) => Parse(text, displayPath, new List<ContentError>());

    /// <summary>The file's text, or null after reporting why it cannot be had (missing, unreadable, too big).</summary>
    private static string? ReadText(string fullPath, string displayPath, List<ContentError> errors)
    {
        if (FileProbe.NotAFile(fullPath) is { } why)
        {
            errors.Add(new ContentError(displayPath, 1, 1, "the entry " + why));
            return null;
        }
        try
        {
            // read no further than the limit, whatever the file claims its length is
            var bytes = FileProbe.TryReadBounded(fullPath, ContentLimits.MaxFileBytes, out long claimed);
            if (bytes == null)
            {
                string max = ContentLimits.MaxFileBytes.ToString(CultureInfo.InvariantCulture);
                errors.Add(new ContentError(displayPath, 1, 1, claimed >= 0
                    ? $"the file is {claimed.ToString(CultureInfo.InvariantCulture)} bytes; a content file is at most {max} (4 MiB)"
                    : $"the file is more than {max} bytes (4 MiB), the most a content file may be"));
                return null;
            }
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentError(displayPath, 1, 1, "cannot read the file: " + e.Message));
            return null;
        }
    }

    /// <summary>
    /// Parses <paramref name="text"/>: first a walk over the parser's events that builds nothing and stops at
    /// anything that would make building the tree unsafe (nesting, self-containing aliases, alias bombs, keys
    /// that are not names, repeated keys), then the node tree itself.
    /// </summary>
    private static ContentFile Parse(string text, string displayPath, List<ContentError> errors)
    {
        var scanner = new Scanner(new StringReader(text), skipComments: true);
        try
        {
            if (new EventScan(displayPath).Run(new Parser(scanner)) is { } problem)
            {
                errors.Add(problem);
                return new ContentFile(displayPath, null, errors);
            }
            scanner = new Scanner(new StringReader(text), skipComments: true);
            var stream = new YamlStream();
            stream.Load(new Parser(scanner));
            if (stream.Documents.Count == 0)
            {
                errors.Add(new ContentError(displayPath, 1, 1, "the file is empty"));
                return new ContentFile(displayPath, null, errors);
            }
            if (stream.Documents.Count > 1)
                errors.Add(At(displayPath, stream.Documents[1].RootNode.Start, "one document per file expected"));
            return new ContentFile(displayPath, stream.Documents[0].RootNode, errors);
        }
        catch (YamlException e)
        {
            string message = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? inner.Message : e.Message;
            // a tab is reported at the start of what it breaks; the scanner stopped on the tab itself
            bool tab = message.Contains(" tab ", StringComparison.Ordinal);
            errors.Add(At(displayPath, e.Start.Line > 0 && !tab ? e.Start : scanner.CurrentPosition, "not valid YAML: " + Trim(message)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the library's own faults on odd input carry no position: the scanner stopped where the trouble is
            errors.Add(At(displayPath, scanner.CurrentPosition, "not valid YAML: " + Explain(e)));
        }
        return new ContentFile(displayPath, null, errors);
    }

    private static string Explain(Exception e) => e switch
    {
        // the scanner's state breaks on a line that goes on after a [ or { left open
        InvalidOperationException => "this cannot be read; is a [ or { above left open?",
        ArgumentOutOfRangeException => "an escape here names no Unicode character",
        ArgumentException a when a.ParamName != null => a.Message.Replace($" (Parameter '{a.ParamName}')", "", StringComparison.Ordinal),
        _ => e.Message,
    };

    private static ContentError At(string displayPath, Mark mark, string message) =>
        new(displayPath, (int)Math.Clamp(mark.Line, 1, int.MaxValue), (int)Math.Clamp(mark.Column, 1, int.MaxValue), message);

    private static string Trim(string message)
    {
        // YamlDotNet prefixes its own position; ours comes first already
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line:", StringComparison.Ordinal) && i > 0 ? message[(i + 3)..] : message;
    }

    public void Error(YamlNode node, string message) => Errors.Add(At(DisplayPath, node.Start, message));

    public void Error(Mark mark, string message) => Errors.Add(At(DisplayPath, mark, message));

    /// <summary>
    /// One pass over the parser's events (the parser keeps its own stack, so depth costs it nothing): measures
    /// what building the tree would cost, counting an alias as a copy of what it names.
    /// </summary>
    private sealed class EventScan
    {
        private readonly string displayPath;
        private readonly Dictionary<string, Anchored> anchors = new(StringComparer.Ordinal);
        private readonly List<Open> open = new();
        private long nodes;

        public EventScan(string displayPath) => this.displayPath = displayPath;

        /// <summary>A node with an anchor: its size as copied by an alias, how deep it nests, and whether it is still being read.</summary>
        private sealed class Anchored
        {
            public long Size = 1;
            public int Height;
            public bool IsOpen;
            public string? Text;
        }

        /// <summary>A list or mapping whose end has not come yet.</summary>
        private sealed class Open
        {
            public required bool IsMapping;
            public required long NodesBefore;
            public Anchored? Anchor;
            public int ChildHeight;
            public int Children;
            public Dictionary<string, Mark>? Keys;
        }

        public ContentError? Run(Parser parser)
        {
            while (parser.MoveNext())
            {
                var problem = parser.Current switch
                {
                    DocumentStart => Restart(),
                    Scalar s => Node(s, s.Anchor, 0, 1, s.Value),
                    AnchorAlias a => Alias(a),
                    MappingStart m => Begin(m, m.Anchor, isMapping: true),
                    SequenceStart q => Begin(q, q.Anchor, isMapping: false),
                    MappingEnd or SequenceEnd => End(),
                    _ => null,
                };
                if (problem != null) return problem;
            }
            return null;
        }

        private ContentError? Restart()
        {
            // anchors belong to their document
            anchors.Clear();
            return null;
        }

        private ContentError? Alias(AnchorAlias alias)
        {
            string name = alias.Value.Value;
            if (!anchors.TryGetValue(name, out var target))
                return Problem(alias.Start, $"the alias *{name} names no anchor &{name} before it");
            if (target.IsOpen)
                return Problem(alias.Start, $"the alias *{name} is inside the node &{name} it names, which would contain itself");
            if (open.Count + target.Height > ContentLimits.MaxDepth)
                return Problem(alias.Start, $"the alias *{name} nests lists and mappings more than {ContentLimits.MaxDepth} deep here");
            return Node(alias, default, target.Height, target.Size, target.Height == 0 ? target.Text : null, name);
        }

        private ContentError? Begin(NodeEvent e, AnchorName anchor, bool isMapping)
        {
            if (open.Count >= ContentLimits.MaxDepth)
                return Problem(e.Start, $"lists and mappings nest more than {ContentLimits.MaxDepth} deep here");
            if (IsKey()) return Problem(e.Start, "a key must be a name, not a list or a mapping");
            var frame = new Open { IsMapping = isMapping, NodesBefore = nodes };
            var problem = Count(e.Start, 1, null);
            if (problem != null) return problem;
            if (!anchor.IsEmpty) anchors[anchor.Value] = frame.Anchor = new Anchored { IsOpen = true };
            open.Add(frame);
            return null;
        }

        private ContentError? End()
        {
            var frame = open[^1];
            open.RemoveAt(open.Count - 1);
            int height = frame.ChildHeight + 1;
            if (frame.Anchor is { } anchored)
            {
                anchored.Size = nodes - frame.NodesBefore;
                anchored.Height = height;
                anchored.IsOpen = false;
            }
            if (open.Count > 0) open[^1].ChildHeight = Math.Max(open[^1].ChildHeight, height);
            return null;
        }

        /// <summary>A scalar or an alias: a complete node of <paramref name="size"/> values nesting <paramref name="height"/> deep.</summary>
        private ContentError? Node(ParsingEvent e, AnchorName anchor, int height, long size, string? text, string? alias = null)
        {
            if (IsKey())
            {
                if (height > 0) return Problem(e.Start, $"a key must be a name, not a list or a mapping (*{alias} names one)");
                var keys = open[^1].Keys ??= new Dictionary<string, Mark>(StringComparer.Ordinal);
                string key = text ?? "";
                if (keys.TryGetValue(key, out var first))
                    return Problem(e.Start, $"the key '{key}' appears twice in this mapping (first at line {first.Line.ToString(CultureInfo.InvariantCulture)})");
                keys[key] = e.Start;
            }
            var problem = Count(e.Start, size, alias);
            if (problem != null) return problem;
            if (!anchor.IsEmpty) anchors[anchor.Value] = new Anchored { Size = 1, Height = 0, Text = text };
            if (open.Count > 0)
            {
                var parent = open[^1];
                parent.ChildHeight = Math.Max(parent.ChildHeight, height);
            }
            return null;
        }

        /// <summary>Whether the node now starting is a key of the mapping it is in; counts it as that mapping's child.</summary>
        private bool IsKey()
        {
            if (open.Count == 0) return false;
            var parent = open[^1];
            bool key = parent.IsMapping && parent.Children % 2 == 0;
            parent.Children++;
            return key;
        }

        private ContentError? Count(Mark at, long size, string? alias)
        {
            nodes += size;
            if (nodes <= ContentLimits.MaxNodes) return null;
            return alias != null
                ? Problem(at, $"the alias *{alias} takes the file past {ContentLimits.MaxNodes} values (an alias counts as a copy of what it names)")
                : Problem(at, $"the file holds more than {ContentLimits.MaxNodes} values");
        }

        private ContentError Problem(Mark at, string message) => At(displayPath, at, message);
    }
}
