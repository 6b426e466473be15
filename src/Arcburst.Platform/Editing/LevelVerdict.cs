using System.Numerics;

namespace Arcburst.Platform.Editing;

/// <summary>A solver's judgement of a level: whether and how it can be won, and its best throw.</summary>
public sealed record LevelVerdict
{
    public bool Solvable { get; init; }
    /// <summary>The fewest bombs a win takes; 0 when there is none.</summary>
    public int FewestBombs { get; init; }
    /// <summary>The share of the throws tried that win, 0 to 1.</summary>
    public float WinShare { get; init; }
    /// <summary>Whether a tap (a press and release without a drag) wins.</summary>
    public bool TapWins { get; init; }
    /// <summary>The best first throw, when the level has a win.</summary>
    public BestThrow? Best { get; init; }
}

/// <summary>A throw as the launcher makes it (yaw in degrees, speed) and where it starts and how fast, to draw its arc.</summary>
public sealed record BestThrow(float Yaw, float Speed, Vector3 Origin, Vector3 Velocity);
