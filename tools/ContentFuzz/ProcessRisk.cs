namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Which mutants may take the whole process down rather than throw: a stack overflow cannot be caught,
/// and readers recurse once per nesting level and forever through an alias to its own anchor. Such
/// mutants are checked in a process of their own. The estimate only ever errs towards a process too many.
/// </summary>
public static class ProcessRisk
{
    /// <summary>Nesting (block levels plus open brackets) beyond which a mutant gets its own process.</summary>
    public const int DepthLimit = 200;

    /// <summary>Nodes a reader would visit, aliases expanded, beyond which a mutant gets its own process (the shipped files have a few thousand).</summary>
    public const int ExpandedLimit = 200_000;

    public static bool NeedsOwnProcess(FileKind kind, byte[] bytes)
    {
        if (!kind.IsText()) return false;
        if (Depth(bytes) > DepthLimit) return true;
        if (!HasAlias(bytes)) return false;
        // the YAML parser itself does not recurse, so at this depth it may read the file to see what the aliases make
        var shape = YamlShape.Measure(bytes);
        return shape.Cycle || shape.Depth > DepthLimit || shape.Nodes > ExpandedLimit;
    }

    /// <summary>An upper estimate of the nesting: leading spaces and list dashes of a line, plus the brackets open at any point.</summary>
    public static int Depth(ReadOnlySpan<byte> bytes)
    {
        int flow = 0, block = 0, deepest = 0;
        bool lineStart = true;
        int spaces = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == '\n') { lineStart = true; spaces = 0; block = 0; continue; }
            if (lineStart)
            {
                if (b == ' ') { spaces++; continue; }
                if (b == '-' && i + 1 < bytes.Length && bytes[i + 1] is (byte)' ' or (byte)'\n') { block++; continue; }
                lineStart = false;
                block += spaces / 2;
            }
            if (b is (byte)'[' or (byte)'{') flow++;
            else if (b is (byte)']' or (byte)'}') flow = Math.Max(0, flow - 1);
            deepest = Math.Max(deepest, block + flow);
        }
        return Math.Max(deepest, block + spaces / 2);
    }

    /// <summary>
    /// Whether anything looks like an alias: a '*' starting a value and followed by a name, outside quotes
    /// and comments. Quotes count within a line only, so a quoted text over several lines can only add aliases.
    /// </summary>
    public static bool HasAlias(ReadOnlySpan<byte> bytes)
    {
        bool single = false, quoted = false, comment = false;
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            byte before = i == 0 ? (byte)'\n' : bytes[i - 1];
            if (b == '\n') { single = quoted = comment = false; continue; }
            if (comment) continue;
            if (quoted)
            {
                if (b == '\\') i++;
                else if (b == '"') quoted = false;
                continue;
            }
            if (single)
            {
                if (b == '\'') single = false;
                continue;
            }
            bool starts = before is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'[' or (byte)'{' or (byte)',' or (byte)'-' or (byte)':';
            if (b == '#' && before is (byte)' ' or (byte)'\t' or (byte)'\n') comment = true;
            else if (b == '"' && starts) quoted = true;
            else if (b == '\'' && starts) single = true;
            else if (b == '*' && starts && i + 1 < bytes.Length
                && bytes[i + 1] is not ((byte)' ' or (byte)'\n' or (byte)'\t' or (byte)'\r' or (byte)'*' or (byte)',' or (byte)']' or (byte)'}'))
                return true;
        }
        return false;
    }
}
