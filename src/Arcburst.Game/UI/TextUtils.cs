using System.Globalization;
using Arcburst.Platform.Localization;

namespace Arcburst.Game.UI;

/// <summary>Localised text, short number forms and minute-and-second times.</summary>
public static class TextUtils
{
    /// <summary>The term in the current language, in reading order (the text layout shapes and orders right-to-left text).</summary>
    public static string Loc(string s) => Localizer.Translate(s);

    /// <summary>The translation of <paramref name="s"/> when a table has it as a term, else <paramref name="s"/> as it is.</summary>
    public static string KeyOrText(string s) => Localizer.Has(s) ? Localizer.Translate(s) : s;

    /// <summary>A term's text with <paramref name="args"/> put in; the term's text itself when it is not such a format.</summary>
    public static string Format(string term, params object[] args)
    {
        Localizer.TryTranslate(term, out var format);
        try { return string.Format(CultureInfo.CurrentCulture, format, args); }
        catch (FormatException) { return format; }
    }

    public static string LocUpper(string s) => Loc(s).ToUpper(CultureInfo.CurrentCulture);

    /// <summary>Plain up to 999, then one decimal and K, M, B or T; the quotient is taken in single precision, as shown.</summary>
    public static string Parse(long num)
    {
        if (num <= 999L || num == long.MaxValue) return num.ToString(CultureInfo.CurrentCulture);
        if (num <= 999_999L) return Short(num, 1e3f, "K");
        if (num <= 999_999_999L) return Short(num, 1e6f, "M");
        if (num <= 999_999_999_999L) return Short(num, 1e9f, "B");
        return Short(num, 1e12f, "T");
    }

    private static string Short(long num, float divisor, string unit) =>
        string.Format(CultureInfo.CurrentCulture, "{0:0.0}" + unit, (float)num / divisor);

    /// <summary>Minutes and zero-padded seconds, e.g. 65 → "1:05"; the remainder keeps the sign of <paramref name="sec"/>.</summary>
    public static string SecToTime(int sec) =>
        string.Format(CultureInfo.CurrentCulture, "{0:D1}:{1:D2}", sec / 60, sec % 60);
}
