using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Solving;

/// <summary>How hard and how wide the solver searches.</summary>
public sealed class SolveSettings
{
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>Wall-clock seconds for one level; checked between batches of throws, so a batch under way finishes.</summary>
    public double SecondsPerLevel { get; init; } = 60;
    /// <summary>The random seed every throw is played with: a script replays with the same one (0, like a headless run).</summary>
    public int Seed { get; init; }
    public int Width { get; init; } = HostOptions.DefaultWidth;
    public int Height { get; init; } = HostOptions.DefaultHeight;
    /// <summary>The first throw's grid: yaw steps by speed steps over the reachable drag.</summary>
    public int Columns { get; init; } = 25;
    public int Rows { get; init; } = 17;
    /// <summary>The grid of each later throw, from every prefix the beam keeps.</summary>
    public int NextColumns { get; init; } = 17;
    public int NextRows { get; init; } = 11;
    /// <summary>Prefixes kept from one depth to the next.</summary>
    public int Beam { get; init; } = 6;
    /// <summary>Near-wins refined with a finer grid around them when a depth holds no win.</summary>
    public int Refine { get; init; } = 8;
}
