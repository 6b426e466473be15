/*
 * Edits YAML text where its structure is: numbers, keys, values and the lines that open blocks.
 * Regular expressions find those places, not a parser, so the edits also work on text that is no
 * longer valid YAML. An edit draws one match, replaces or extends it by character index, and
 * returns the new text with a detail, or null when it finds no suitable place. Match indexes hold
 * only for the text they were found in, so edits at two places change the later one first or
 * search again after the first change.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Arcburst.Tools.ContentFuzz;

public sealed partial class Mutator
{
    /// <summary>
    /// Kept as strings so that spellings a numeric type could not hold or print can be written as
    /// they are. Some lie just past a limit: 2147483648 is one more than the largest int,
    /// 9223372036854775808 one more than the largest long.
    /// </summary>
    private static readonly string[] Extremes =
    [
        "1e39", "-1e39", "NaN", ".nan", "0", "-0", "1e-9", "1e6", "2147483648", "50000000",
        "-2147483649", "1e308", ".inf", "-.inf", "9223372036854775808", "-1", "65536", "0x10", "1_000", "4294967296",
    ];

    private static readonly int[] Depths = [8, 40, 64, 300, 3000, 10000, 30000, 100000];

    /// <summary>
    /// The look-around keeps out digits that belong to a name or a dotted run: in "layer2: -1.5"
    /// only "-1.5" matches, and "1.2.3" does not match at all.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.#$-])-?(?:\d+\.?\d*|\.\d+)(?:[eE][-+]?\d+)?(?![\w.])")]
    private static partial Regex NumberPattern();

    // a block key at a line's start (after a list dash), or a key inside a flow mapping
    [GeneratedRegex(@"(?m)(?:^[ ]*(?:-[ ]+)?|[{,][ ]*)(?<key>[A-Za-z_][\w.]*)[ ]*:(?=[ \n]|$)")]
    private static partial Regex KeyPattern();

    // a value written after "key: " or "- " up to the line's end or its comment
    [GeneratedRegex(@"(?m)(?:: |^[ ]*- )(?<value>[^\s#][^\n#]*?)[ ]*$")]
    private static partial Regex BlockValuePattern();

    // a value inside a flow list or mapping
    [GeneratedRegex(@"(?<=[\[{,:] )(?<value>[^,\[\]{}\n#: ][^,\[\]{}\n#:]*?)(?=[ ]*[,\]}])")]
    private static partial Regex FlowValuePattern();

    // a line that opens a block: "key:" with nothing after it
    [GeneratedRegex(@"(?m)^(?<indent>[ ]*)(?:- )?[A-Za-z_][\w.]*:[ ]*$")]
    private static partial Regex BlockOpenerPattern();

    private static (string, string)? ExtremeNumber(string text, FuzzRandom rng)
    {
        var numbers = NumberPattern().Matches(text);
        if (numbers.Count == 0) return null;
        var m = numbers[rng.Below(numbers.Count)];
        string to = rng.Pick(Extremes);
        return (Splice(text, m.Index, m.Length, to), $"'{m.Value}' -> '{to}' at line {LineOf(text, m.Index)}");
    }

    private static (string, string)? RenameKey(string text, FuzzRandom rng)
    {
        var keys = KeyPattern().Matches(text).Select(m => m.Groups["key"]).ToArray();
        if (keys.Length == 0) return null;
        var key = keys[rng.Below(keys.Length)];
        string name = key.Value;
        int i = rng.Below(name.Length);
        // Works on one letter of the name where it can. Losing the only letter would leave
        // nothing, so a one-letter name is doubled; swapping needs a right-hand neighbour, so the
        // last letter gets "_" appended instead. "speed" with i = 1 becomes "seped".
        string to = rng.Below(8) switch
        {
            0 => name.Length > 1 ? name.Remove(i, 1) : name + name,                    // a letter lost
            1 => name.Insert(i, name[i].ToString()),                                  // a letter doubled
            2 => char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) + name[1..] : char.ToUpperInvariant(name[0]) + name[1..],
            3 => i + 1 < name.Length ? string.Concat(name.AsSpan(0, i), name[i + 1].ToString(), name[i].ToString(), name.AsSpan(i + 2)) : name + "_",
            4 => name + "s",
            5 => keys[rng.Below(keys.Length)].Value,                                  // another key of the file: often a duplicate
            6 => "\"\"",                                                              // an empty key
            _ => name.ToUpperInvariant(),
        };
        // Some choices can give the same name back: swapping two equal letters, upper-casing a
        // name in capitals, or drawing the same key again. The suffix makes sure the key changes.
        if (to == name) to = name + "2";
        return (Splice(text, key.Index, key.Length, to), $"key '{name}' -> '{to}' at line {LineOf(text, key.Index)}");
    }

    /// <summary>Places where a value is written, block or flow.</summary>
    private static Group[] ValueSites(string text) =>
        BlockValuePattern().Matches(text).Select(m => m.Groups["value"])
            .Concat(FlowValuePattern().Matches(text).Select(m => m.Groups["value"]))
            .ToArray();

    /// <summary>
    /// Builds the nested text first and then looks for a place that suits its style. Flow styles
    /// fit on one line and replace an existing value; block styles start with a newline and go
    /// under a key that has nothing after it. Without such a place, either kind is appended under a
    /// new key.
    /// </summary>
    private static (string, string)? DeepNesting(string text, FuzzRandom rng)
    {
        int depth = rng.Pick(Depths);
        int style = rng.Below(5);
        var b = new StringBuilder();
        string what;
        switch (style)
        {
            case 0:
                b.Append('[', depth).Append('0').Append(']', depth);
                what = "flow lists";
                break;
            case 1:
                for (int i = 0; i < depth; i++) b.Append("{a: ");
                b.Append('0').Append('}', depth);
                what = "flow mappings";
                break;
            case 2:
                b.Append('\n');
                for (int i = 0; i < depth; i++) b.Append("- ");
                b.Append('0');
                what = "block lists, one dash each on one line";
                break;
            case 3:
                b.Append('[', depth);
                what = "flow lists never closed";
                break;
            default:
                // a mapping per line, each one space deeper (the file grows with the square of the depth)
                depth = Math.Min(depth, 3000);
                b.Append('\n');
                for (int i = 0; i < depth; i++) b.Append(' ', i + 1).Append("a:\n");
                b.Append(' ', depth + 1).Append('0');
                what = "block mappings";
                break;
        }
        var sites = ValueSites(text);
        bool block = style is 2 or 4;
        if (sites.Length == 0 || block)
        {
            // block nesting needs lines of its own: hang it under a block key, or append it at the end
            var openers = BlockOpenerPattern().Matches(text);
            if (block && openers.Count > 0)
            {
                var o = openers[rng.Below(openers.Count)];
                // Each line of the nested text moves two spaces deeper than the opener, or it
                // would end the opener's block. The text begins with a newline, so inserting it at
                // the end of the opener's line leaves that line whole.
                string indented = b.ToString().Replace("\n", "\n" + o.Groups["indent"].Value + "  ", StringComparison.Ordinal);
                return (text.Insert(o.Index + o.Length, indented), $"{depth} {what} under line {LineOf(text, o.Index)}");
            }
            // The newline comes first because the file may not end with one.
            return (text + "\nnested: " + b, $"{depth} {what} at the end");
        }
        var site = sites[rng.Below(sites.Length)];
        return (Splice(text, site.Index, site.Length, b.ToString()), $"{depth} {what} for '{Short(site.Value)}' at line {LineOf(text, site.Index)}");
    }

    private static (string, string)? Alias(string text, FuzzRandom rng)
    {
        // Block values come before flow values in this array, so it is not in text order, and a
        // flow value can lie inside a block value, as the 2 in "a: [1, 2]" does. The cases that
        // need a second place therefore compare indexes and take only values that start after the
        // end of the first.
        var sites = ValueSites(text);
        if (sites.Length == 0) return null;
        var site = sites[rng.Below(sites.Length)];
        int line = LineOf(text, site.Index);
        switch (rng.Below(8))
        {
            case 0:
                return (Splice(text, site.Index, site.Length, "*nowhere"), $"an alias to no anchor for '{Short(site.Value)}' at line {line}");
            case 1:
            case 2:
                {
                    // an anchor on one value, its alias in place of another (later) one
                    var later = sites.Where(s => s.Index > site.Index + site.Length).ToArray();
                    if (later.Length == 0) return null;
                    var other = later[rng.Below(later.Length)];
                    // The later place is edited first, so site.Index still points at the right
                    // character when the anchor goes in.
                    string edited = Splice(text, other.Index, other.Length, "*a");
                    edited = edited.Insert(site.Index, "&a ");
                    return (edited, $"anchor at line {line}, its alias at line {LineOf(text, other.Index)}");
                }
            case 3:
                {
                    string self = rng.Pick(["&a [*a]", "&a {k: *a}", "&a { name: x, children: [*a] }", "&a [0, [1, *a]]"]);
                    return (Splice(text, site.Index, site.Length, self), $"a value that holds itself ('{self}') at line {line}");
                }
            // The guard runs only when 4 was drawn. If the chance fails or the file has no object
            // with children, control goes on to the plain case 4 below.
            case 4 when rng.Chance(50) && ObjectHoldingItself(text, rng) is { } looped:
                return (looped, "an object with an alias to itself among its children");
            case 4:
                {
                    // a block that holds itself: "key: &a" and an alias among its own lines; half the time a
                    // list of objects, which the object reader walks into
                    var openers = BlockOpenerPattern().Matches(text).ToArray();
                    var objects = openers.Where(m => m.Value.TrimEnd().EndsWith("children:", StringComparison.Ordinal) || m.Value.TrimEnd().EndsWith("objects:", StringComparison.Ordinal)).ToArray();
                    // The narrower set is used only if it has entries; otherwise any block opener
                    // will do.
                    if (objects.Length > 0 && rng.Chance(50)) openers = objects;
                    if (openers.Length == 0) return null;
                    var o = openers[rng.Below(openers.Length)];
                    var lines = Lines(text);
                    int at = LineOf(text, o.Index) - 1;
                    // An opener on the last line has no line under it to copy the indentation
                    // from.
                    if (at + 1 >= lines.Length) return null;
                    string child = lines[at + 1];
                    string indent = new(' ', Indent(child));
                    lines[at] += " &a";
                    // The alias takes the form of the block's first line, a list item or a key, so
                    // that it joins the same collection; mixing the two would be a syntax error
                    // and not a cycle. "children:" over "  - name: x" becomes "children: &a", "  -
                    // *a", "  - name: x".
                    lines = [.. lines[..(at + 1)], child.TrimStart().StartsWith("- ", StringComparison.Ordinal) ? indent + "- *a" : indent + "again: *a", .. lines[(at + 1)..]];
                    return (Join(lines), $"the block at line {at + 1} holds an alias to itself");
                }
            case 5:
                {
                    // shared nodes many times over: ten to the seventh leaves for whoever walks them all
                    var b = new StringBuilder("[&l0 [1, 1, 1, 1, 1, 1, 1, 1, 1, 1]");
                    // l0 holds ten leaves and each of the six levels after it ten aliases to the
                    // level before, so l6 alone stands for 10 x 10^6 leaves, written in under 400
                    // characters.
                    for (int level = 1; level < 7; level++)
                    {
                        b.Append(", &l").Append(level).Append(" [");
                        for (int k = 0; k < 10; k++) b.Append(k == 0 ? "" : ", ").Append("*l").Append(level - 1);
                        b.Append(']');
                    }
                    b.Append(']');
                    return (Splice(text, site.Index, site.Length, b.ToString()), $"aliases that expand ten to the seventh times for '{Short(site.Value)}' at line {line}");
                }
            case 6:
                {
                    // the alias comes before its anchor
                    var later = sites.Where(s => s.Index > site.Index + site.Length).ToArray();
                    if (later.Length == 0) return null;
                    var other = later[rng.Below(later.Length)];
                    // Again the later place first: the anchor goes in behind the site, whose index
                    // and length stay valid for the splice.
                    string edited = other.Value.Length > 0 ? text.Insert(other.Index, "&a ") : text;
                    edited = Splice(edited, site.Index, site.Length, "*a");
                    return (edited, $"alias at line {line}, its anchor later at line {LineOf(text, other.Index)}");
                }
            default:
                {
                    // a merge key, which YAML 1.1 readers expand and ours may not
                    string anchored = text.Insert(site.Index, "&a ");
                    // Searched in the anchored text, because the three inserted characters shift
                    // every index behind them. They hold no newline, so the line number taken
                    // before is still right.
                    var openers = BlockOpenerPattern().Matches(anchored);
                    if (openers.Count == 0) return null;
                    var o = openers[rng.Below(openers.Count)];
                    var lines = Lines(anchored);
                    int at = LineOf(anchored, o.Index) - 1;
                    if (at + 1 >= lines.Length) return null;
                    string indent = new(' ', Indent(lines[at + 1]));
                    // The merge key becomes the first line of the block, at the indentation of the
                    // line that was first.
                    string edited = Join([.. lines[..(at + 1)], indent + "<<: *a", .. lines[(at + 1)..]]);
                    return (edited, $"a merge key at line {at + 2} of the anchor at line {line}");
                }
        }
    }

    // "- name: X" whose block has "children:" becomes "- &a" / "name: X", with "- *a" as its first child
    private static string? ObjectHoldingItself(string text, FuzzRandom rng)
    {
        var lines = Lines(text);
        var found = new List<(int Item, int Children)>();
        for (int i = 0; i < lines.Length; i++)
        {
            int indent = Indent(lines[i]);
            if (!lines[i].AsSpan(indent).StartsWith("- name: ", StringComparison.Ordinal)) continue;
            int end = BlockEnd(lines, i);
            // The object's own keys stand two columns right of its dash, so a deeper "children:"
            // of a nested object is not taken for this one. The k + 1 check guarantees a line
            // below, whose indentation is read further down.
            for (int k = i + 1; k < end && k + 1 < lines.Length; k++)
                if (Indent(lines[k]) == indent + 2 && lines[k].Trim() == "children:") { found.Add((i, k)); break; }
        }
        if (found.Count == 0) return null;
        var (item, children) = found[rng.Below(found.Count)];
        int at = Indent(lines[item]);
        string child = new(' ', Indent(lines[children + 1]));
        // "- name: A", "  children:", "    - name: B" becomes "- &a", "  name: A", "  children:",
        // "    - *a", "    - name: B". The anchor needs a line of its own: in "- &a name: A" it
        // would mark the key "name" and not the whole object.
        return Join([.. lines[..item], new string(' ', at) + "- &a", new string(' ', at + 2) + lines[item][(at + 2)..],
            .. lines[(item + 1)..(children + 1)], child + "- *a", .. lines[(children + 1)..]]);
    }

    /// <summary>
    /// Index and length must come from a match on this same text, not on an edited copy.
    /// </summary>
    private static string Splice(string text, int index, int length, string with) =>
        string.Concat(text.AsSpan(0, index), with, text.AsSpan(index + length));

    private static string Short(string value) => value.Length > 30 ? value[..30] + "..." : value;
}
