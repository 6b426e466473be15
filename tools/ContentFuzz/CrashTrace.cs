namespace Arcburst.Tools.ContentFuzz;

/// <summary>Reads an exception's text (or a runtime's dying words) into a short class name: the type and the first frame of our code.</summary>
public static class CrashTrace
{
    public const string StackOverflow = "stack overflow";

    public static string Signature(string trace)
    {
        var lines = trace.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        string type;
        if (trace.Contains("Stack overflow.", StringComparison.Ordinal)) return $"{StackOverflow} recursing in {Recursion(lines)}";
        else
        {
            string first = lines.Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0) ?? "no trace";
            const string prefix = "unexpected failure: ";
            int p = first.IndexOf(prefix, StringComparison.Ordinal);
            if (p >= 0) first = first[(p + prefix.Length)..];
            int colon = first.IndexOf(':', StringComparison.Ordinal);
            type = colon > 0 ? first[..colon] : first;
        }
        var frames = Frames(lines).ToList();
        string? ours = frames.FirstOrDefault(f => f.StartsWith("Arcburst.", StringComparison.Ordinal));
        string? top = frames.FirstOrDefault();
        return ours != null ? $"{type} in {ours}" : top != null ? $"{type} in {top}" : type;
    }

    /// <summary>
    /// Where a stack overflow recursed: the first of our methods among the frames that repeat, or else the
    /// namespace of the repeating frames (a parser's nodes of any kind recurse through the same few methods).
    /// The runtime prints a run of identical frames once, under "Repeated N times:".
    /// </summary>
    private static string Recursion(string[] lines)
    {
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        long times = 1;
        bool inRepeat = false;
        foreach (var raw in lines)
        {
            string l = raw.Trim();
            if (l.StartsWith("Repeated ", StringComparison.Ordinal))
            {
                var words = l.Split(' ');
                times = words.Length > 1 && long.TryParse(words[1], out long n) ? n : 1;
                inRepeat = false;
                continue;
            }
            if (l.StartsWith("----", StringComparison.Ordinal))
            {
                inRepeat = !inRepeat && times > 1;
                if (!inRepeat) times = 1;
                continue;
            }
            foreach (var frame in Frames([l]))
                counts[frame] = counts.GetValueOrDefault(frame) + (inRepeat ? times : 1);
        }
        var repeated = counts.Where(c => c.Value >= 10).Select(c => c.Key).Order(StringComparer.Ordinal).ToList();
        if (repeated.Count == 0) return counts.Keys.FirstOrDefault() ?? "an unknown place";
        var ours = repeated.FirstOrDefault(f => f.StartsWith("Arcburst.", StringComparison.Ordinal));
        if (ours != null) return ours;
        var parts = repeated[0].Split('.');
        return parts.Length > 2 ? $"{parts[0]}.{parts[1]}" : repeated[0];
    }

    /// <summary>The method of each "at" line, without arguments or file positions.</summary>
    public static IEnumerable<string> Frames(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            string l = raw.Trim();
            if (!l.StartsWith("at ", StringComparison.Ordinal)) continue;
            string frame = l[3..];
            int paren = frame.IndexOf('(', StringComparison.Ordinal);
            if (paren > 0) frame = frame[..paren];
            yield return frame;
        }
    }

    /// <summary>The exception line and the first <paramref name="count"/> frames, for reports.</summary>
    public static string Top(string trace, int count = 6)
    {
        var lines = trace.Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Trim().Length > 0).ToList();
        var head = lines.TakeWhile(l => !l.TrimStart().StartsWith("at ", StringComparison.Ordinal)).Take(3);
        var frames = lines.Where(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)).Select(l => l.Trim()).Take(count);
        return string.Join('\n', head.Concat(frames.Select(f => "  " + f)));
    }
}
