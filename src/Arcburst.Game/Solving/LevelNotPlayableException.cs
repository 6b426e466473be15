namespace Arcburst.Game.Solving;

/// <summary>A scene the solver was asked to solve has nothing to throw with or nothing to win.</summary>
public sealed class LevelNotPlayableException : Exception
{
    public LevelNotPlayableException(string message) : base(message) { }
}
