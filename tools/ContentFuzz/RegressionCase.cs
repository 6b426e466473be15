namespace Arcburst.Tools.ContentFuzz;

/// <summary>A damaged file kept from a fuzz run: its name in the regressions folder, the content path it replaces, and what the checker did with it when found.</summary>
public sealed record RegressionCase(string File, string Replaces, string Was)
{
    public override string ToString() => File;
}
