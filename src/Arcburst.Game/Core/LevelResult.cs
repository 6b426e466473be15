namespace Arcburst.Game.Core;

/// <summary>How a level ended.</summary>
public enum LevelResult
{
    /// <summary>Still being played.</summary>
    None,
    Won,
    Lost,
}
