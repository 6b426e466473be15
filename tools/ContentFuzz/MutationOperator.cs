namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// The ways a mutant differs from a shipped file: a level designer's slips (a lost line, a renamed key, a
/// pasted fragment) and what stresses a parser (punctuation, extremes, nesting, aliases, broken headers).
/// </summary>
public enum MutationOperator
{
    ByteFlip,
    Delete,
    InsertPunctuation,
    DuplicateLine,
    DeleteLine,
    SwapLines,
    Truncate,
    ExtremeNumber,
    RenameKey,
    Splice,
    Unicode,
    DeepNesting,
    Alias,
    InsertBytes,
    HeaderField,
    /// <summary>Two to four of the others on one file.</summary>
    Havoc,
}
