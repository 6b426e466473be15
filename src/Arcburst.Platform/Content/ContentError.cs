using System.Globalization;
using System.Text;

namespace Arcburst.Platform.Content;

/// <summary>A mistake in a content file, with where it is and what was expected.</summary>
public sealed class ContentError
{
    /// <summary>Longest message kept: quoted content can be megabytes long, and an error is one readable line.</summary>
    public const int MaxMessageLength = 1000;

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Message { get; }

    public ContentError(string file, int line, int column, string message)
    {
        // names and values quoted from a file may hold line breaks or terminal escapes: one error, one line
        File = Escape(file, int.MaxValue);
        Line = line;
        Column = column;
        Message = Escape(message, MaxMessageLength);
    }

    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";

    /// <summary>
    /// The text with control characters, line and paragraph separators, direction overrides and lone
    /// surrogates written as escapes (<c>\n</c>, <c>\t</c>, <c>\u001b</c>), cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Escape(string text, int max = MaxMessageLength)
    {
        int clean = 0;
        while (clean < text.Length && !NeedsEscape(text, clean)) clean++;
        if (clean == text.Length && text.Length <= max) return text;

        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        sb.Append(text, 0, Math.Min(clean, max));
        int i = Math.Min(clean, max);
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) { sb.Length--; i--; }
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (char.IsControl(c)) return true;
        if (c is '\u2028' or '\u2029' or '\ufeff' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069')) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
