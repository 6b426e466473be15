namespace Arcburst.Platform.Editing;

/// <summary>A scene file the writer cannot follow, with the line and column of what stopped it.</summary>
public sealed class SceneTextException : Exception
{
    public int Line { get; }
    public int Column { get; }

    public SceneTextException(int line, int column, string message) : base(message)
    {
        Line = line;
        Column = column;
    }
}
