namespace Arcburst.Platform.Content;

/// <summary>A mistake in a content file, with where it is and what was expected.</summary>
public sealed class ContentError
{
    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Message { get; }

    public ContentError(string file, int line, int column, string message)
    {
        File = file;
        Line = line;
        Column = column;
        Message = message;
    }

    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}
