namespace Arcburst.Tools.ContentFuzz;

/// <summary>How one run of the checker ended. Only the first two are what a checker may do.</summary>
public enum OutcomeKind
{
    /// <summary>Exit 0 and the "content OK" line.</summary>
    Ok,
    /// <summary>Exit 2 and every error as <c>file:line:column: message</c>.</summary>
    Located,
    /// <summary>An exception reached the program's top (exit 1), or the process died (a stack overflow).</summary>
    Crash,
    /// <summary>An exit code other than 0, 1 or 2, or exit 2 with something on stderr.</summary>
    BadExit,
    /// <summary>An output line that is neither a located error nor the closing summary.</summary>
    BadLine,
    /// <summary>Still running at the time limit.</summary>
    Hang,
    /// <summary>Allocated more than the limit while checking.</summary>
    Memory,
    /// <summary>Passed the check, then logged an error (or did not end well) when played.</summary>
    PlayError,
}
