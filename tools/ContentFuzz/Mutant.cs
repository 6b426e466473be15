namespace Arcburst.Tools.ContentFuzz;

/// <summary>One damaged content file: which mutant it is, which file it replaces, how it was made and its bytes.</summary>
public sealed record Mutant(long Seed, long Index, ShippedFile Original, MutationOperator Operator, string Detail, byte[] Bytes)
{
    public string Path => Original.Path;
    public FileKind Kind => Original.Kind;

    /// <summary>What a reader needs to make it again.</summary>
    public string Reproduction(string filesName) =>
        $"seed {Seed}, index {Index} over {filesName}: {Operator} on {Path} ({Detail})";
}
