using Arcburst.Game.Solving;

namespace Arcburst.Game.Tests.Solving;

/// <summary>The progress display: rewritten in place on a terminal, plain lines into a file.</summary>
public sealed class SolveProgressTests
{
    public static TheoryData<bool, string> Displays => new()
    {
        // each update returns to the line's start and pads over the longer text before it; the end keeps its line
        { true, "\rLevel 1: 1 bomb: 425 throws\rLevel 1: the tap           \rLevel 1: solved \n\rLevel 2: solved\n" },
        // a file gets the start and the end of each level, nothing in between
        { false, "Level 1: solving\nLevel 1: solved\nLevel 2: solved\n" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Updates_rewrite_the_level_line_on_a_terminal_and_are_plain_lines_in_a_file(bool terminal, string expected)
    {
        var text = new StringWriter { NewLine = "\n" };
        var progress = new SolveProgress(text, terminal);
        progress.Update("Level 1", "1 bomb: 425 throws");
        progress.Update("Level 1", "the tap");
        progress.Done("Level 1", "solved");
        progress.Done("Level 2", "solved");
        Assert.Equal(expected, text.ToString());
    }
}
