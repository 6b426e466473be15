namespace Arcburst.Game.Core;

/// <summary>One clause of an emission filter ("name:Crate*"): the pattern without its stars and where the stars were.</summary>
public struct SFilter
{
    public string value;
    /// <summary>The pattern ends with "*".</summary>
    public bool starts;
    /// <summary>The pattern begins with "*".</summary>
    public bool ends;
    /// <summary>The pattern begins and ends with "*".</summary>
    public bool contains;
    /// <summary>The pattern holds no "*".</summary>
    public bool exact;

    public static SFilter FromPattern(string pattern) => new()
    {
        value = pattern.Replace("*", "", StringComparison.Ordinal),
        starts = pattern.EndsWith('*'),
        ends = pattern.StartsWith('*'),
        contains = pattern.StartsWith('*') && pattern.EndsWith('*'),
        exact = !pattern.Contains('*'),
    };
}
