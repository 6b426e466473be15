using System.Text;

namespace Arcburst.Platform.Localization;

/// <summary>
/// Turns Arabic or Hebrew text from reading order into the left-to-right order a plain text renderer draws:
/// Arabic letters take their joined shapes (initial, medial, final, isolated; lam-alef ligatures), each
/// line is reversed, and runs of left-to-right characters (numbers, Latin words, with the spaces and
/// punctuation inside them) keep their own order. Brackets are mirrored. Lines stay in their order.
/// </summary>
public static class RightToLeft
{
    /// <summary>True when the text holds a Hebrew or Arabic letter.</summary>
    public static bool Contains(string text)
    {
        foreach (char c in text) if (IsRtlLetter(c)) return true;
        return false;
    }

    public static string Fix(string text)
    {
        if (string.IsNullOrEmpty(text) || !Contains(text)) return text;
        var shaped = ArabicShaper.Shape(text);
        var sb = new StringBuilder(shaped.Length);
        int lineStart = 0;
        for (int i = 0; i <= shaped.Length; i++)
        {
            if (i < shaped.Length && shaped[i] != '\n') continue;
            ReverseLine(shaped, lineStart, i, sb);
            if (i < shaped.Length) sb.Append('\n');
            lineStart = i + 1;
        }
        return sb.ToString();
    }

    private static void ReverseLine(string s, int start, int end, StringBuilder sb)
    {
        int i = end - 1;
        while (i >= start)
        {
            if (IsLtr(s[i]))
            {
                // a left-to-right run: from its last strong character back to its first, neutrals inside kept
                int runEnd = i;
                int runStart = i;
                int j = i - 1;
                while (j >= start && !IsRtlLetter(s[j]))
                {
                    if (IsLtr(s[j])) runStart = j;
                    j--;
                }
                sb.Append(s, runStart, runEnd - runStart + 1);
                i = runStart - 1;
                continue;
            }
            // a letter and the marks that follow it (harakat, points) stay together, the letter first
            int b = i;
            while (b > start && IsMark(s[b])) b--;
            sb.Append(Mirror(s[b]));
            sb.Append(s, b + 1, i - b);
            i = b - 1;
        }
    }

    private static bool IsMark(char c) => char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };

    internal static bool IsRtl(char c) =>
        c is (>= '\u0590' and <= '\u08FF') or (>= '\uFB1D' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF');

    private static bool IsRtlLetter(char c) => IsRtl(c) && !IsArabicDigit(c);

    private static bool IsArabicDigit(char c) => c is (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9');

    /// <summary>Strong left-to-right: digits and letters of left-to-right scripts (Arabic-Indic digits included, as numbers).</summary>
    private static bool IsLtr(char c) =>
        char.IsDigit(c) || IsArabicDigit(c) || (char.IsLetter(c) && !IsRtl(c));
}
