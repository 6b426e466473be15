namespace Arcburst.Platform.Hosting;

/// <summary>An input script that cannot be replayed; the message reads "file:line: what was expected".</summary>
public sealed class InputScriptException : Exception
{
    public string File { get; }
    /// <summary>1-based line of the mistake; 0 when the file itself could not be read.</summary>
    public int Line { get; }
    public string Problem { get; }

    public InputScriptException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }
}
