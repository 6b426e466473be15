/*
 * Runs CheckHarness over small prepared folders and compares the outcome's kind, signature and
 * error count with what the content should cause. One test places a CheckProbe in a scene and has
 * it end the check in a chosen way, under tight limits. The other edits a copy of the shipped
 * project file and requires the check in this process and the one in a separate process to agree.
 */
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>How the fuzz harness judges one run of --check-content: each way a checker can end, told apart.</summary>
public sealed class CheckHarnessTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The mode is quoted in the YAML so that an empty one stays an empty string rather than a
    /// null. The returned path is absolute.
    /// </summary>
    private string Scene(string mode)
    {
        content.Write("scenes/SC Test.yaml", $$"""
            objects:
              - name: Probe
                components:
                  - { type: CheckProbe, mode: "{{mode}}" }
            """);
        return Path.GetFullPath(content.Root);
    }

    public static TheoryData<string, OutcomeKind, string> Endings => new()
    {
        { "", OutcomeKind.Ok, "" },
        { "error", OutcomeKind.Located, "" },
        // the checker's last net makes a reader's own fault a located error of its file, and it escapes line breaks
        { "throw", OutcomeKind.Located, "" },
        { "two lines", OutcomeKind.Located, "" },
        { "sleep", OutcomeKind.Hang, "still checking after 1 s" },
        { "allocate", OutcomeKind.Memory, "allocated over 32 MiB" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_way_a_check_ends_is_told_apart(string mode, OutcomeKind kind, string signature)
    {
        string dir = Scene(mode);
        // The probe's assembly is passed so that its type can be found. Both limits lie well below
        // what the probe does: it sleeps 3 s against 1 s, and allocates 80 MiB against 32 MiB.
        var harness = new CheckHarness([GameInfo.Assembly, typeof(CheckProbe).Assembly]) { Timeout = TimeSpan.FromSeconds(1), AllocationLimit = 32L << 20 };

        var outcome = harness.CheckHere(dir);

        Assert.Equal((kind, signature), (outcome.Kind, outcome.Signature));
        // One fault must count as one error, even when its message spans two lines.
        if (kind == OutcomeKind.Located) Assert.Equal(1, outcome.Errors);
    }

    [Theory]
    [InlineData("startScene: SC Level 1\n", OutcomeKind.Ok)]
    [InlineData("startScene: SC Start\nbogus: 1\n", OutcomeKind.Located)]
    [InlineData("startScene: SC Nowhere\n", OutcomeKind.Located)]
    public void The_desktop_program_in_its_own_process_ends_as_the_check_here_does(string project, OutcomeKind kind)
    {
        using var temp = new TempFolder();
        var shipped = File.ReadAllText(Path.Combine(FuzzRig.ContentRoot, "project.yaml"));
        // the shipped project with its start scene (and maybe more) replaced
        string edited = project + string.Join('\n', shipped.Split('\n').Where(l => !l.StartsWith("startScene:", StringComparison.Ordinal)));
        // The old startScene line was dropped before the new text was put in front, since the key
        // would otherwise appear twice and be an error of its own.
        string dir = FuzzRig.CopyWith(temp, "project.yaml", System.Text.Encoding.UTF8.GetBytes(edited));
        var harness = FuzzRig.Harness();

        var here = harness.CheckHere(dir);
        var own = harness.CheckInOwnProcess(dir);

        Assert.Equal(kind, here.Kind);
        // The first assertion ties the local result to the table; this one ties the separate
        // process to the local result, including the number of errors.
        Assert.Equal((here.Kind, here.Errors), (own.Kind, own.Errors));
        Assert.True(own.OwnProcess);
    }
}
