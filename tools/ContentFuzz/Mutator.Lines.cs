/*
 * Edits text files line by line, and holds the line helpers that the YAML edits use too. The edits
 * split the text at newlines, pick a line, change the list and join it again; they return the new
 * text with a detail, or null when the file is too short or the draw would change nothing.
 * Splicing and the Unicode edit start from bytes instead, since one needs a donor file and the
 * other can insert bytes that no string could carry. Line indexes count from 0 inside the code and
 * from 1 in details.
 */
using System.Text;

namespace Arcburst.Tools.ContentFuzz;

public sealed partial class Mutator
{
    private static readonly string[] Punctuation = ["[", "]", "{", "}", ":", "-", "&", "*", "!", "|", ">", "#", "'", "\"", "\t", "\n", ": ", "- ", ", ", "? ", "%", "@", "`"];

    private static readonly string[] Oddities =
    [
        "\0", "\u0001", "\u0007", "\u001b", "\u007f", "\u0085", "\u00a0", "\u2028", "\u2029", "\u200b", "\ufeff", "\u202e",
        "\r", "\r\n", "\ufffd", "\uffff", "\U0001F4A3", "é", "ß", "\u0301", "ﬁ", "\u0660", "مرحبا", "\u0000\u0000\u0000\u0000",
    ];

    // byte runs no UTF-8 writer makes: a lone continuation, an overlong NUL, a cut sequence, an encoded surrogate
    private static readonly byte[][] BrokenUtf8 = [[0x80], [0xFF], [0xC0, 0x80], [0xE2, 0x82], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xFE, 0xFF]];

    /// <summary>
    /// Splitting gives at least one element, even for empty text, so drawing an index below the
    /// length is possible for any file. A carriage return stays at the end of its line, and Join
    /// restores the text exactly.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n');

    private static string Join(IEnumerable<string> lines) => string.Join('\n', lines);

    /// <summary>
    /// Counts spaces only; a tab ends the count and is taken as content.
    /// </summary>
    private static int Indent(string line)
    {
        int i = 0;
        while (i < line.Length && line[i] == ' ') i++;
        return i;
    }

    /// <summary>
    /// Comment lines count as blank, so they neither end a block nor set the indentation of a
    /// pasted piece.
    /// </summary>
    private static bool Blank(string line) => line.Trim().Length == 0 || line.TrimStart().StartsWith('#');

    /// <summary>The end (exclusive) of the block that line <paramref name="start"/> opens: it and the deeper lines under it.</summary>
    private static int BlockEnd(string[] lines, int start)
    {
        // Only a line with content at the same or a smaller indentation ends the block. For "a:",
        // "  b: 1", an empty line and "c: 2", starting at 0, the end is 3: the empty line belongs
        // to the block. List items written at the same indentation as their key are not part of
        // it.
        int indent = Indent(lines[start]);
        int end = start + 1;
        while (end < lines.Length && (Blank(lines[end]) || Indent(lines[end]) > indent)) end++;
        return end;
    }

    /// <summary>
    /// Counts the newlines before position, so the result is 1-based; callers that index into Lines
    /// subtract 1.
    /// </summary>
    private static int LineOf(string text, int position)
    {
        int line = 1;
        for (int i = 0; i < position && i < text.Length; i++) if (text[i] == '\n') line++;
        return line;
    }

    private static int PickLine(string[] lines, FuzzRandom rng)
    {
        // mostly a line that says something; a comment or blank line now and then
        for (int tries = 0; tries < 8; tries++)
        {
            int i = rng.Below(lines.Length);
            if (!Blank(lines[i])) return i;
        }
        // Reached after eight blank picks, so a file of nothing but comments still yields a line
        // instead of looping forever.
        return rng.Below(lines.Length);
    }

    private static (string, string)? InsertPunctuation(string text, FuzzRandom rng)
    {
        string token = rng.Pick(Punctuation);
        var lines = Lines(text);
        int line = PickLine(lines, rng);
        string l = lines[line];
        // For "speed: 4" the second choice gives column 7, just before the 4; a line without ": "
        // falls back to its end. The last choice includes the position after the final character.
        int column = rng.Below(4) switch
        {
            0 => Indent(l),                                            // where the line's content starts
            1 => l.IndexOf(": ", StringComparison.Ordinal) is >= 0 and var c ? c + 2 : l.Length, // where its value starts
            2 => l.Length,                                             // its end
            _ => rng.Below(l.Length + 1),
        };
        lines[line] = l.Insert(column, token);
        return (Join(lines), $"'{Escape(token)}' at line {line + 1} column {column + 1}");
    }

    private static (string, string)? DuplicateLine(string text, FuzzRandom rng)
    {
        var lines = Lines(text).ToList();
        int start = PickLine([.. lines], rng);
        int end = rng.Chance(50) ? BlockEnd([.. lines], start) : start + 1;
        // now and then a paste gone wild: the same lines thousands of times
        int times = rng.Chance(10) ? rng.Pick([1000, 5000, 20000]) : 1;
        var block = lines.GetRange(start, end - start);
        var copies = new List<string>(block.Count * times);
        for (int t = 0; t < times; t++) copies.AddRange(block);
        // The copies go in behind the original, which stays, hence times + 1 in the detail.
        lines.InsertRange(end, copies);
        string what = end - start == 1 ? $"line {start + 1}" : $"lines {start + 1}-{end}";
        return (Join(lines), times == 1 ? $"{what} twice" : $"{what} {times + 1} times");
    }

    private static (string, string)? DeleteLine(string text, FuzzRandom rng)
    {
        var lines = Lines(text).ToList();
        // A single line is left alone. With more, a first line that heads all the others can still
        // take the whole text with it.
        if (lines.Count < 2) return null;
        int start = PickLine([.. lines], rng);
        int end = rng.Chance(40) ? BlockEnd([.. lines], start) : start + 1;
        lines.RemoveRange(start, end - start);
        return (Join(lines), end - start == 1 ? $"line {start + 1}" : $"lines {start + 1}-{end}");
    }

    private static (string, string)? SwapLines(string text, FuzzRandom rng)
    {
        var lines = Lines(text);
        if (lines.Length < 2) return null;
        int a = PickLine(lines, rng);
        // Mostly the neighbour below, or the one above when a is the last line; the length check
        // before makes sure one exists. The random choice can hit a itself, which the next line
        // turns into no change.
        int b = rng.Chance(60) ? (a + 1 < lines.Length ? a + 1 : a - 1) : rng.Below(lines.Length);
        if (a == b) return null;
        (lines[a], lines[b]) = (lines[b], lines[a]);
        return (Join(lines), $"lines {a + 1} and {b + 1}");
    }

    private Change? SpliceText(ShippedFile file, byte[] input, FuzzRandom rng)
    {
        // Here file serves only as a possible donor with its shipped bytes; the text being changed
        // comes from input.
        var donor = rng.Chance(85) ? rng.Pick(textFiles) : file;
        var from = Lines(Utf8.GetString(donor.Bytes));
        var into = Lines(Utf8.GetString(input)).ToList();
        int start = rng.Below(from.Length);
        int count = Math.Min(rng.Between(1, 8), from.Length - start);
        var piece = from[start..(start + count)];
        int at = rng.Below(into.Count + 1);
        // Past the last line there is nothing to align with, so an appended piece keeps its own
        // indentation.
        bool reindent = rng.Chance(50) && at < into.Count;
        if (reindent)
        {
            // pasted at the indentation of the line it lands on, as an editor does
            int shift = Indent(into[at]) - piece.Where(l => !Blank(l)).Select(Indent).DefaultIfEmpty(0).Min();
            // The piece moves as a whole and keeps its inner shape: indents 2 and 6 landing on a
            // line at 4 become 4 and 8. When moving left, a line loses at most its own leading
            // spaces, so a shallow comment is not cut into. DefaultIfEmpty covers a piece of blank
            // lines only, where Min would throw.
            piece = piece.Select(l => shift >= 0 ? new string(' ', shift) + l : l[Math.Min(-shift, Indent(l))..]).ToArray();
        }
        into.InsertRange(at, piece);
        return new Change(Utf8.GetBytes(Join(into)), $"lines {start + 1}-{start + count} of {donor.Path} at line {at + 1}{(reindent ? " re-indented" : "")}");
    }

    private static Change? Unicode(byte[] input, FuzzRandom rng)
    {
        if (rng.Chance(25))
        {
            // Inserted at byte level, because these runs are not valid UTF-8 and could not come
            // out of encoding a string.
            var broken = rng.Pick(BrokenUtf8);
            int at = rng.Below(input.Length + 1);
            return new Change([.. input.AsSpan(0, at), .. broken, .. input.AsSpan(at)], $"bytes {Convert.ToHexString(broken)} at {at}");
        }
        string text = Utf8.GetString(input);
        string odd = rng.Pick(Oddities);
        int position = rng.Below(text.Length + 1);
        // never split a surrogate pair of the file itself
        if (position > 0 && position < text.Length && char.IsLowSurrogate(text[position])) position--;
        if (rng.Chance(30))
        {
            // in place of one character, as a bad copy from a web page does
            int end = Math.Min(text.Length, position + 1);
            // Takes the second half of a surrogate pair along, so the replaced character goes
            // whole. At the end of the text nothing is replaced and the odd text is appended.
            if (end < text.Length && char.IsLowSurrogate(text[end])) end++;
            text = string.Concat(text.AsSpan(0, position), odd, text.AsSpan(end));
            return new Change(Utf8.GetBytes(text), $"'{Escape(odd)}' for the character at line {LineOf(text, position)}");
        }
        text = text.Insert(position, odd);
        // Text before position is untouched, so the line number is the same before and after the
        // insertion.
        return new Change(Utf8.GetBytes(text), $"'{Escape(odd)}' at line {LineOf(text, position)}");
    }

    /// <summary>The text with control characters and odd spaces spelled out, for details.</summary>
    internal static string Escape(string s)
    {
        var b = new StringBuilder();
        foreach (var ch in s)
        {
            if (ch is '\n') b.Append("\\n");
            else if (ch is '\t') b.Append("\\t");
            else if (ch is '\r') b.Append("\\r");
            else if (char.IsControl(ch) || char.IsSurrogate(ch) || ch > '\u2000' || ch == '\u00a0' || ch == '\u0085') b.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(ch);
        }
        // The limit applies to the escaped form, so a cut can fall inside an escape.
        return b.Length > 60 ? b.ToString(0, 60) + "..." : b.ToString();
    }
}
