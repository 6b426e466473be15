namespace Arcburst.Game.Levels;

/// <summary>One level of the catalogue: the name it is found by and the scene that holds it.</summary>
public sealed class LevelData
{
    public string name = "";
    public string scene = "";

    public override string ToString() => $"level '{name}' ({scene})";
}
