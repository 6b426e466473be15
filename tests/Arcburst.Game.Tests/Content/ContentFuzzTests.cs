using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>
/// Damaged content never takes --check-content down: every mutant of the shipped content is either sound
/// or reported as located errors, and every damaged file a longer fuzz run found is reported too.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    // each mutant is a full check of all the shipped content (now that every file is read, about a second of
    // processor time in a Debug build): a quick local run meets every operator; CI sets a bigger budget
    // (ARCBURST_FUZZ_MUTANTS), and the bench command (fuzz) runs the long campaigns
    private const int LocalMutants = 100;
    private static int Mutants =>
        int.TryParse(Environment.GetEnvironmentVariable("ARCBURST_FUZZ_MUTANTS"), out int n) && n > 0 ? n : LocalMutants;
    private const long Seed = 7;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static string RegressionsFolder => Path.Combine(AppContext.BaseDirectory, "content-regressions");

    [Fact]
    public void Every_mutant_of_the_shipped_content_is_sound_or_reported_as_located_errors()
    {
        var summary = new FuzzCampaign(FuzzRig.Content, new Mutator(FuzzRig.Content), FuzzRig.Harness()).Run(Seed, 0, Mutants);

        Assert.Equal(Mutants, summary.Results.Count);
        var failures = summary.Failures.ToList();
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {Mutants} mutants broke the checker, in {summary.Classes.Count} classes " +
            $"(make one again with: dotnet run -c Release --project bench/Arcburst.Bench -- fuzz --seed {Seed} --first INDEX --count 1):\n" +
            summary.FailureList());
    }

    public static TheoryData<string> Regressions => [.. RegressionManifest.Load(RegressionsFolder).Select(c => c.File)];

    [Theory]
    [MemberData(nameof(Regressions))]
    public void A_damaged_file_found_by_fuzzing_is_reported_as_located_errors(string file)
    {
        var found = RegressionManifest.Load(RegressionsFolder).Single(c => c.File == file);
        var bytes = File.ReadAllBytes(Path.Combine(RegressionsFolder, found.File));
        Assert.True(FuzzRig.Content.Contains(found.Replaces), $"{found.Replaces} is not a shipped content file");
        string dir = FuzzRig.CopyWith(temp, found.Replaces, bytes);

        var outcome = FuzzRig.Harness().Check(dir, ProcessRisk.NeedsOwnProcess(FuzzRig.Content[found.Replaces].Kind, bytes));

        Assert.True(outcome.Kind == OutcomeKind.Located,
            $"{file} in place of {found.Replaces} (found as {found.Was}) gave {outcome}\n{CrashTrace.Top(outcome.Detail)}");
    }
}
