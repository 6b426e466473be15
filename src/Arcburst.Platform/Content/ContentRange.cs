using System.Globalization;

namespace Arcburst.Platform.Content;

/// <summary>The sane values of one kind of content number, from <see cref="Min"/> to <see cref="Max"/>, and why it stops there.</summary>
public sealed class ContentRange
{
    public double Min { get; }
    public double Max { get; }
    /// <summary>What goes wrong outside the range, said in a few words for the error message.</summary>
    public string Reason { get; }

    public ContentRange(double min, double max, string reason)
    {
        Min = min;
        Max = max;
        Reason = reason;
    }

    /// <summary>Whether <paramref name="value"/> lies in the range; NaN and the infinities never do.</summary>
    public bool Contains(double value) => value >= Min && value <= Max;

    /// <summary>"from 1 to 4096".</summary>
    public override string ToString() => $"from {Format(Min)} to {Format(Max)}";

    public static string Format(double value) =>
        value.ToString(Math.Abs(value) < 1e9 ? "0.######" : "G6", CultureInfo.InvariantCulture);
}
