namespace Arcburst.Game.Solving;

/// <summary>How a plan of throws ended in the simulation.</summary>
public enum ThrowVerdict
{
    /// <summary>Every enemy dead, no hostage dead, nothing left in flight or fuse: the rules will call it won.</summary>
    Won,
    /// <summary>A hostage died (or the rules failed the level): the throw loses.</summary>
    Lost,
    /// <summary>Enemies live on with the throws spent so far; another throw may still win.</summary>
    Open,
    /// <summary>A release threw nothing (the press missed the input surface or the gate was shut).</summary>
    NoThrow,
}

/// <summary>The end of one simulated plan: the verdict, who is left, and when it settled.</summary>
public readonly record struct ThrowOutcome(ThrowVerdict Verdict, int EnemiesLeft, int Enemies, int PropsGone, double SettledAt, long Frames)
{
    /// <summary>How far the plan got, for ranking prefixes: kills first, then crates broken and barrels set off.</summary>
    public int Progress => (Enemies - EnemiesLeft) * 1000 + PropsGone;

    /// <summary>Kills of the plan as a share of the enemies, the search's measure of a near-win.</summary>
    public float KillShare => Enemies == 0 ? 0 : (Enemies - EnemiesLeft) / (float)Enemies;
}
