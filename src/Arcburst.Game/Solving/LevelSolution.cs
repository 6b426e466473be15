namespace Arcburst.Game.Solving;

/// <summary>What the solver found on one level.</summary>
public sealed class LevelSolution
{
    public required string Name { get; init; }
    public required string Scene { get; init; }
    /// <summary>The level's budget of bombs.</summary>
    public int Budget { get; init; }
    public bool Solved => Plan != null;
    /// <summary>The fewest bombs that won; 0 when unsolved.</summary>
    public int FewestBombs => Plan?.Count ?? 0;
    /// <summary>Share of the grid of single throws over the reachable yaw and speed that win.</summary>
    public double WinShare { get; init; }
    /// <summary>Whether the press and release without moving wins.</summary>
    public bool TapWins { get; init; }
    /// <summary>Separate regions of winning single throws on the grid (neighbours joined); for a level won only
    /// by several throws, regions of the winning last throw after the found prefix.</summary>
    public int WinRegions { get; init; }
    public double Seconds { get; init; }
    /// <summary>Throws (plans) simulated.</summary>
    public long Throws { get; init; }
    public long Frames { get; init; }
    /// <summary>The search gave up at its time limit before a proof.</summary>
    public bool TimedOut { get; init; }
    /// <summary>The fewest-bomb win: its throws, replayed to the rules' own "level succeeded".</summary>
    public ThrowPlan? Plan { get; init; }
    /// <summary>Seconds from the scene's opening to the rules' result when <see cref="Plan"/> is replayed.</summary>
    public double ResultAt { get; init; }
    public LauncherFeel? Feel { get; init; }
}
