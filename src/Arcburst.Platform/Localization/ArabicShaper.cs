using System.Text;

namespace Arcburst.Platform.Localization;

/// <summary>
/// Replaces Arabic letters (U+0621 to U+064A) by their presentation forms according to their neighbours,
/// so a renderer without shaping draws them joined. Harakat are transparent to joining.
/// </summary>
internal static class ArabicShaper
{
    private enum Join : byte { None, Right, Dual, Causing }

    // first presentation form (isolated) of each letter from U+0621; 0 for letters without forms
    private static readonly ushort[] Isolated =
    {
        0xFE80, 0xFE81, 0xFE83, 0xFE85, 0xFE87, 0xFE89, 0xFE8D, 0xFE8F, 0xFE93, 0xFE95, // 0621..062A
        0xFE99, 0xFE9D, 0xFEA1, 0xFEA5, 0xFEA9, 0xFEAB, 0xFEAD, 0xFEAF, 0xFEB1, 0xFEB5, // 062B..0634
        0xFEB9, 0xFEBD, 0xFEC1, 0xFEC5, 0xFEC9, 0xFECD, 0, 0, 0, 0,                       // 0635..063E
        0, 0, 0xFED1, 0xFED5, 0xFED9, 0xFEDD, 0xFEE1, 0xFEE5, 0xFEE9, 0xFEED,           // 063F..0648
        0xFEEF, 0xFEF1,                                                                   // 0649..064A
    };

    private static Join JoinOf(char c)
    {
        if (c == '\u0640') return Join.Causing; // tatweel
        if (c < '\u0621' || c > '\u064A') return Join.None;
        return c switch
        {
            '\u0621' => Join.None,
            '\u0622' or '\u0623' or '\u0624' or '\u0625' or '\u0627' or '\u0629' or '\u062F' or '\u0630'
                or '\u0631' or '\u0632' or '\u0648' or '\u0649' => Join.Right,
            _ => Isolated[c - 0x0621] == 0 ? Join.None : Join.Dual,
        };
    }

    private static bool IsTransparent(char c) => c is (>= '\u064B' and <= '\u065F') or '\u0670';

    private static bool IsAlef(char c) => c is '\u0622' or '\u0623' or '\u0625' or '\u0627';

    public static string Shape(string s)
    {
        bool any = false;
        foreach (char c in s) if (JoinOf(c) != Join.None) { any = true; break; }
        if (!any) return s;

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            var join = JoinOf(c);
            if (join is Join.None or Join.Causing) { sb.Append(c); continue; }

            int prev = Neighbour(s, i, -1), next = Neighbour(s, i, +1);
            bool joinsBefore = prev >= 0 && JoinOf(s[prev]) is Join.Dual or Join.Causing;

            // lam followed by alef becomes one ligature
            if (c == '\u0644' && next >= 0 && IsAlef(s[next]))
            {
                int ligature = s[next] switch { '\u0622' => 0xFEF5, '\u0623' => 0xFEF7, '\u0625' => 0xFEF9, _ => 0xFEFB };
                sb.Append((char)(ligature + (joinsBefore ? 1 : 0)));
                // harakat between the two letters stay with the ligature
                for (int k = i + 1; k < next; k++) sb.Append(s[k]);
                i = next;
                continue;
            }

            bool joinsAfter = join == Join.Dual && next >= 0 && JoinOf(s[next]) is not Join.None;
            int form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,   // medial
                (false, true) => 2,  // initial
                (true, false) => 1,  // final
                _ => 0,              // isolated
            };
            sb.Append((char)(Isolated[c - 0x0621] + form));
        }
        return sb.ToString();
    }

    /// <summary>The nearest letter before or after <paramref name="i"/>, skipping harakat; -1 at the edge.</summary>
    private static int Neighbour(string s, int i, int step)
    {
        for (int j = i + step; j >= 0 && j < s.Length; j += step)
            if (!IsTransparent(s[j])) return j;
        return -1;
    }
}
