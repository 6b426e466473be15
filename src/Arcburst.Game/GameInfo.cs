using System.Reflection;

namespace Arcburst.Game;

/// <summary>The game's assembly, handed to the component registry so content can name the game's components.</summary>
public static class GameInfo
{
    public static Assembly Assembly => typeof(GameInfo).Assembly;
}
