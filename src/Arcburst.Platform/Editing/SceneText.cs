using System.Globalization;
using System.Numerics;
using System.Text;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Arcburst.Platform.Editing;

/// <summary>
/// A scene file's text with the objects it lists, and edits that splice only the text they change: a moved
/// object's changed numbers, a new object's lines in the style of its siblings, a removed object's lines.
/// Comments, order, flow or block style and every other byte stay as they are. Each edit returns new text.
/// </summary>
public sealed class SceneText
{
    private static readonly string[] BeforePosition = ["template", "name", "tag", "layer", "active"];
    private static readonly string[] BeforeRotation = ["template", "name", "tag", "layer", "active", "position"];

    private readonly YamlSequenceNode objects;
    private readonly string newline;

    public string Text { get; }
    public IReadOnlyList<SceneTextObject> Roots { get; }

    private SceneText(string text, YamlSequenceNode objects)
    {
        Text = text;
        this.objects = objects;
        var roots = new List<SceneTextObject>();
        Roots = roots;
        ReadList(this, objects, null, roots);
        newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
    }

    /// <summary>Reads a scene's text; a file the writer cannot follow is a <see cref="SceneTextException"/> with its place.</summary>
    public static SceneText Parse(string text)
    {
        // the content reader's own parse: the same limits, the same node positions its errors report
        var file = ContentFile.FromText(text, "scene");
        if (file.Errors.Count > 0) throw new SceneTextException(file.Errors[0].Line, file.Errors[0].Column, file.Errors[0].Message);
        if (file.Root is not YamlMappingNode root || Get(root, "objects") is not YamlSequenceNode list)
            throw new SceneTextException(1, 1, "a scene needs a list of objects");
        if (list.Style == SequenceStyle.Flow) throw At(list, "the editor writes block lists of objects only");
        return new SceneText(text, list);
    }

    private static void ReadList(SceneText owner, YamlSequenceNode list, SceneTextObject? parent, List<SceneTextObject> into)
    {
        foreach (var item in list.Children)
        {
            if (item is not YamlMappingNode map) throw At(item, "an object is a mapping");
            var o = new SceneTextObject(owner, map, parent, into.Count);
            if (Get(map, "name") is YamlScalarNode name) o.Name = name.Value ?? "";
            if (Get(map, "template") is YamlScalarNode template) o.Template = template.Value;
            if (o.Name.Length == 0) o.Name = o.Template ?? "";
            if (Get(map, "position") is { } p && Numbers(p) is { Length: 3 } pos)
            {
                o.Position = new Vector3(pos[0], pos[1], pos[2]);
                o.HasPosition = true;
            }
            if (Get(map, "rotation") is { } r && Numbers(r) is { } rot)
            {
                if (rot.Length == 3) o.Rotation = new Vector3(rot[0], rot[1], rot[2]);
                else if (rot.Length == 4) o.Rotation = EulerMath.ToEuler(Quaternion.Normalize(new Quaternion(rot[0], rot[1], rot[2], rot[3])));
                o.HasRotation = rot.Length is 3 or 4;
            }
            if (Get(map, "children") is { } children)
            {
                if (children is not YamlSequenceNode seq || seq.Style == SequenceStyle.Flow)
                    throw At(children, "the editor writes block lists of child objects only");
                o.ChildList = seq;
                ReadList(owner, seq, o, o.Children);
            }
            into.Add(o);
        }
    }

    /// <summary>Every object, parents before their children, in file order.</summary>
    public IEnumerable<SceneTextObject> All()
    {
        var stack = new Stack<SceneTextObject>();
        for (int i = Roots.Count - 1; i >= 0; i--) stack.Push(Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public SceneTextObject? Find(IReadOnlyList<int> path)
    {
        IReadOnlyList<SceneTextObject> level = Roots;
        SceneTextObject? found = null;
        foreach (int i in path)
        {
            if (i < 0 || i >= level.Count) return null;
            found = level[i];
            level = found.Children;
        }
        return found;
    }

    public SceneTextObject? FindByName(string name) => All().FirstOrDefault(o => o.Name == name);

    // ---- edits ----

    /// <summary>The text with the object's position set: only the numbers that differ are rewritten.</summary>
    public string WithPosition(SceneTextObject o, Vector3 position) =>
        WithVector(o, "position", position, o.HasPosition ? o.Position : null, BeforePosition);

    /// <summary>The text with the object's rotation set, in Euler degrees.</summary>
    public string WithRotation(SceneTextObject o, Vector3 euler) =>
        WithVector(o, "rotation", euler, o.HasRotation ? o.Rotation : null, BeforeRotation);

    public string WithName(SceneTextObject o, string name)
    {
        if (Get(o.Map, "name") is YamlScalarNode node) return Splice(node, Scalar(name));
        return InsertKey(o.Map, "name", Scalar(name), ["template"]);
    }

    /// <summary>The text without the object's lines (and without its parent's <c>children:</c> when it was the only child).</summary>
    public string WithoutObject(SceneTextObject o)
    {
        var list = ListOf(o);
        if (list.Children.Count == 1)
        {
            if (o.Parent == null) throw At(o.Map, "a scene keeps at least one object");
            var key = KeyOf(o.Parent.Map, "children");
            return RemoveLines(LineStart((int)key.Start.Index), LineAfter(LastEnd(o.Map)));
        }
        return RemoveLines(ItemStart(o), LineAfter(LastEnd(o.Map)));
    }

    /// <summary>The text with a copy of the object's lines right after it, renamed and moved.</summary>
    public string WithDuplicate(SceneTextObject o, string name, Vector3 position)
    {
        int start = ItemStart(o), end = LineAfter(LastEnd(o.Map));
        string copy = Text[start..end];
        if (!copy.EndsWith('\n')) copy = newline + copy;
        var next = Parse(Text.Insert(end, copy));
        var path = o.IndexPath;
        path[^1]++;
        var added = next.Find(path)!;
        next = Parse(next.WithName(added, name));
        added = next.Find(path)!;
        return next.WithPosition(added, position);
    }

    /// <summary>
    /// The text with a new placement of <paramref name="template"/> after <paramref name="after"/> (its sibling),
    /// or at the end of <paramref name="parent"/>'s children (the scene's objects when null), written like its siblings.
    /// </summary>
    public string WithTemplate(string template, string name, Vector3 position, Vector3 rotation, SceneTextObject? after, SceneTextObject? parent = null)
    {
        var list = after != null ? ListOf(after) : parent == null ? objects : parent.ChildList;
        var pairs = new List<(string, string)> { ("template", Scalar(template)), ("name", Scalar(name)), ("position", Vector(position)) };
        if (rotation != Vector3.Zero) pairs.Add(("rotation", Vector(rotation)));
        if (list == null)
        {
            // a parent without children gets its first one in a new children: key at the end of its lines
            var map = parent!.Map;
            if (map.Style == MappingStyle.Flow) throw At(map, "the editor cannot add children to a one-line object");
            string keyIndent = new(' ', (int)map.Start.Column - 1);
            int at = LineAfter(LastEnd(map));
            string lines = keyIndent + "children:" + newline + Item(keyIndent + "  ", pairs, flow: true);
            return Text.Insert(at, AtLineStart(at, lines));
        }
        var sibling = after != null ? after.Map : (YamlMappingNode)list.Children[^1];
        bool flow = sibling.Style == MappingStyle.Flow || list.Children.Any(c => c is YamlMappingNode { Style: MappingStyle.Flow } m && Get(m, "template") != null);
        int dash = DashColumn(sibling);
        int insert = LineAfter(LastEnd(sibling));
        return Text.Insert(insert, AtLineStart(insert, Item(new string(' ', dash), pairs, flow)));
    }

    private string AtLineStart(int at, string lines) => at > 0 && Text[at - 1] != '\n' ? newline + lines : lines;

    private string Item(string indent, List<(string key, string value)> pairs, bool flow)
    {
        if (flow) return indent + "- { " + string.Join(", ", pairs.Select(p => p.key + ": " + p.value)) + " }" + newline;
        var b = new StringBuilder();
        for (int i = 0; i < pairs.Count; i++)
            b.Append(indent).Append(i == 0 ? "- " : "  ").Append(pairs[i].key).Append(": ").Append(pairs[i].value).Append(newline);
        return b.ToString();
    }

    private string WithVector(SceneTextObject o, string key, Vector3 value, Vector3? old, string[] before)
    {
        var node = Get(o.Map, key);
        if (node is YamlSequenceNode { Children.Count: 3 } seq && old is Vector3 was && seq.Children.All(c => c is YamlScalarNode))
        {
            // rewrite the numbers that changed, last first so earlier offsets hold
            string text = Text;
            for (int i = 2; i >= 0; i--)
            {
                if (Component(was, i) == Component(value, i)) continue;
                var s = seq.Children[i];
                text = text[..(int)s.Start.Index] + Number(Component(value, i)) + text[(int)s.End.Index..];
            }
            return text;
        }
        if (node != null) return Splice(node, Vector(value));
        return InsertKey(o.Map, key, Vector(value), before);
    }

    private string InsertKey(YamlMappingNode map, string key, string value, string[] before)
    {
        // after the last key that comes before it by the usual order, else after the first key
        YamlNode? anchor = null;
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode ks && Array.IndexOf(before, ks.Value) >= 0 && (anchor == null || LastEnd(v) > LastEnd(anchor))) anchor = v;
        anchor ??= map.Children.First().Value;
        if (map.Style == MappingStyle.Flow)
            return Text.Insert(LastEnd(anchor), ", " + key + ": " + value);
        int at = LineAfter(LastEnd(anchor));
        string indent = new(' ', (int)map.Children.First().Key.Start.Column - 1);
        return Text.Insert(at, AtLineStart(at, indent + key + ": " + value + newline));
    }

    private string Splice(YamlNode node, string replacement) =>
        Text[..(int)node.Start.Index] + replacement + Text[LastEnd(node)..];

    private string RemoveLines(int start, int end) => Text[..start] + Text[end..];

    private YamlSequenceNode ListOf(SceneTextObject o) => o.Parent == null ? objects : o.Parent.ChildList!;

    /// <summary>Where the object's item begins: the start of the line of its dash.</summary>
    private int ItemStart(SceneTextObject o) => LineStart((int)o.Map.Start.Index);

    private int DashColumn(YamlMappingNode item)
    {
        int start = (int)item.Start.Index, line = LineStart(start);
        int dash = Text.LastIndexOf('-', start, start - line + 1);
        return dash >= line ? dash - line : Math.Max(0, (int)item.Start.Column - 3);
    }

    private int LineStart(int index)
    {
        int i = index <= 0 ? -1 : Text.LastIndexOf('\n', index - 1);
        return i + 1;
    }

    /// <summary>The start of the line after the one holding <paramref name="index"/> (the end of the text on the last line).</summary>
    private int LineAfter(int index)
    {
        int i = Text.IndexOf('\n', Math.Min(index, Text.Length));
        return i < 0 ? Text.Length : i + 1;
    }

    /// <summary>Where the node's last character ends: block nodes end where their last value does, not at the next token.</summary>
    private int LastEnd(YamlNode node) => node switch
    {
        YamlMappingNode { Style: MappingStyle.Flow } m => Closing(m.Children.Count > 0 ? m.Children.Max(c => LastEnd(c.Value)) : (int)m.Start.Index + 1, '}'),
        YamlSequenceNode { Style: SequenceStyle.Flow } s => Closing(s.Children.Count > 0 ? s.Children.Max(LastEnd) : (int)s.Start.Index + 1, ']'),
        YamlMappingNode m when m.Children.Count > 0 => m.Children.Max(c => LastEnd(c.Value)),
        YamlSequenceNode s when s.Children.Count > 0 => s.Children.Max(LastEnd),
        _ => (int)node.End.Index,
    };

    // the parser marks a flow collection's end at its last value, not after its bracket
    private int Closing(int from, char bracket)
    {
        int i = Text.IndexOf(bracket, from);
        return i < 0 ? from : i + 1;
    }

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static YamlNode KeyOf(YamlMappingNode map, string key) =>
        map.Children.Keys.First(k => k is YamlScalarNode s && s.Value == key);

    private static float[]? Numbers(YamlNode node)
    {
        if (node is not YamlSequenceNode seq) return null;
        var values = new float[seq.Children.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s
                || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return null;
        }
        return values;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>The shortest text that reads back as the same float; a negative zero is written 0.</summary>
    public static string Number(float v) => v == 0 ? "0" : v.ToString("R", CultureInfo.InvariantCulture);

    public static string Vector(Vector3 v) => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]";

    /// <summary>A name as a YAML scalar: plain when it reads back as itself, else double-quoted.</summary>
    public static string Scalar(string value)
    {
        bool plain = value.Length > 0 && value.Trim() == value
            && value.IndexOfAny([':', '#', ',', '[', ']', '{', '}', '"', '\'', '\n', '\\']) < 0
            && "-?&*!|>%@`".IndexOf(value[0]) < 0
            && !float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _)
            && value is not ("true" or "false" or "null" or "~" or "yes" or "no");
        return plain ? value : "\"" + value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }

    private static SceneTextException At(YamlNode node, string message) =>
        new((int)node.Start.Line, (int)node.Start.Column, message);
}
