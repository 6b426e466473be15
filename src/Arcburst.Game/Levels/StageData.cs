namespace Arcburst.Game.Levels;

/// <summary>A stage of the catalogue: its name and its levels in play order.</summary>
public sealed class StageData
{
    /// <summary>Shown on the level select; empty shows "Stage N". A localisation key or plain text.</summary>
    public string name = "";
    public List<LevelData> levels = new();
}
