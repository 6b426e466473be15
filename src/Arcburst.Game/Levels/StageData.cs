namespace Arcburst.Game.Levels;

/// <summary>A stage of the catalogue: its levels in play order.</summary>
public sealed class StageData
{
    public List<LevelData> levels = new();
}
