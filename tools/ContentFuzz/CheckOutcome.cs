namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// The end of one checker run. <see cref="Signature"/> names the failure's class (the exception type and
/// the first frame of our code, or what was wrong with the output) so that mutants failing the same way count once.
/// </summary>
public sealed record CheckOutcome(OutcomeKind Kind, string Signature, string Detail, int ExitCode, int Errors, TimeSpan Elapsed, bool OwnProcess)
{
    /// <summary>Whether a check in this process was left running past the time limit (it still reads its folder).</summary>
    public bool LeftRunning { get; init; }

    public bool Failed => Kind is not (OutcomeKind.Ok or OutcomeKind.Located);

    public override string ToString() => Failed ? $"{Kind}: {Signature}" : Kind == OutcomeKind.Ok ? "content OK" : $"{Errors} located errors";
}
