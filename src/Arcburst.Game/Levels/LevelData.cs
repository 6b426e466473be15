namespace Arcburst.Game.Levels;

/// <summary>
/// One level of the catalogue: the name it is found by, the scene that holds it, and the design rules
/// the level solver holds it to.
/// </summary>
public sealed class LevelData
{
    public string name = "";
    public string scene = "";
    /// <summary>Short title shown in the overlay; empty shows <see cref="name"/>. A localisation key or plain text.</summary>
    public string title = "";
    /// <summary>One-line hint shown the first time the level opens; empty shows none. A localisation key or plain text.</summary>
    public string hint = "";
    /// <summary>The fewest bombs the designer intends; 0 leaves it unset (the fewest the level can be won with).</summary>
    public int par;
    /// <summary>Whether the untouched tap (press and release without moving) may win.</summary>
    public bool tapWins;
    /// <summary>At most this share of single throws may win (0..1); 1 sets no limit.</summary>
    public float maxWinShare = 1f;

    public override string ToString() => $"level '{name}' ({scene})";
}
