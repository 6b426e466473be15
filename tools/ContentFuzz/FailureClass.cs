namespace Arcburst.Tools.ContentFuzz;

/// <summary>Mutants that fail the same way: the outcome kind and signature, how many, and the first of them.</summary>
public sealed record FailureClass(OutcomeKind Kind, string Signature, IReadOnlyList<CaseResult> Cases)
{
    public CaseResult First => Cases[0];

    public IEnumerable<FileKind> Kinds => Cases.Select(c => c.Kind).Distinct().Order();
}
