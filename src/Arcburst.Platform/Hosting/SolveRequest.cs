using Arcburst.Platform.Content;

namespace Arcburst.Platform.Hosting;

/// <summary>What <c>--solve</c> asks of the game's level solver: the content, the options and where to write.</summary>
public sealed class SolveRequest
{
    public required HostOptions Options { get; init; }
    public required ContentLibrary Content { get; init; }
    /// <summary>The content folder, for locating a level's entry in its catalogue file.</summary>
    public required string ContentRoot { get; init; }
    /// <summary>Also hold each level to the design rules of its catalogue entry (<c>--check-content --solve</c>).</summary>
    public bool HoldToRules { get; init; }
    public required TextWriter Out { get; init; }
    public required TextWriter Error { get; init; }
}
