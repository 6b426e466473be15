namespace Arcburst.Game.Solving;

/// <summary>
/// The solver's progress: on a terminal one line per level, rewritten in place while it searches; into a
/// file or a pipe, plain lines (the level's start and its end), so a log stays readable.
/// </summary>
public sealed class SolveProgress
{
    private readonly TextWriter writer;
    private readonly bool inPlace;
    private readonly object gate = new();
    private string? current;
    private int shown;

    public SolveProgress(TextWriter writer, bool inPlace)
    {
        this.writer = writer;
        this.inPlace = inPlace;
    }

    public void Update(string level, string status)
    {
        lock (gate)
        {
            if (inPlace) Show($"{level}: {status}");
            else if (current != level) writer.WriteLine($"{level}: solving");
            current = level;
        }
    }

    public void Done(string level, string summary)
    {
        lock (gate)
        {
            if (inPlace) { Show($"{level}: {summary}"); writer.WriteLine(); shown = 0; }
            else writer.WriteLine($"{level}: {summary}");
            current = null;
        }
    }

    private void Show(string line)
    {
        // pad over the longer line before it
        writer.Write('\r' + line.PadRight(shown));
        shown = line.Length;
        writer.Flush();
    }
}
