namespace Arcburst.Tools.ContentFuzz;

/// <summary>One mutant and how the checker ended on it; the mutant's bytes are kept only when it failed.</summary>
public sealed record CaseResult(long Index, string Path, FileKind Kind, MutationOperator Operator, string Detail, CheckOutcome Outcome, Mutant? Failing);
