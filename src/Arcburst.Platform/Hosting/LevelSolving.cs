namespace Arcburst.Platform.Hosting;

/// <summary>
/// The door from the command line to the level solver. The platform knows no levels; the game registers
/// its solver here at start-up, like the warm-up's recipe, and <c>--solve</c> runs it.
/// </summary>
public static class LevelSolving
{
    private static Func<SolveRequest, int>? runner;

    /// <summary>Registers the solver: it returns the program's exit code.</summary>
    public static void SetRunner(Func<SolveRequest, int> solve)
    {
        ArgumentNullException.ThrowIfNull(solve);
        Volatile.Write(ref runner, solve);
    }

    /// <summary>The registered solver; null when the game assemblies brought none.</summary>
    public static Func<SolveRequest, int>? Runner => Volatile.Read(ref runner);
}
