using Arcburst.Game.Tests.Levels;
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>
/// What the checker accepts, the game can play: mutants of the first level's scene, the templates, the
/// resources and the data that pass --check-content play that level's winning script headless without
/// an error in the log. (Whether the script still wins is the mutant's business: a moved enemy is fair.)
/// </summary>
public sealed class AcceptedContentPlayTests
{
    private const string Scene = "SC Level 1";
    // 60 candidates, of which roughly a third pass the check and are played (a second each on one core)
    private const int Candidates = 60;
    private const int AtLeastPlayed = 10;
    private const long Seed = 11;

    [Fact]
    public void A_play_that_logs_an_error_is_told_from_a_clean_one()
    {
        using var temp = new TempFolder();
        string scene = $"scenes/{Scene}.yaml";
        string dir = FuzzRig.CopyWith(temp, scene, FuzzRig.Content[scene].Bytes);
        var play = new LevelPlay([GameInfo.Assembly, typeof(PlayProbe).Assembly], Scene, Path.Combine(LevelRun.LevelsFolder, Scene + ".txt"), 2);

        Assert.Null(play.Play(dir));
        File.AppendAllText(Path.Combine(dir, scene), "  - { name: Probe, components: [{ type: PlayProbe }] }\n");
        var outcome = play.Play(dir);

        Assert.NotNull(outcome);
        Assert.Equal((OutcomeKind.PlayError, "in play: probe: played"), (outcome.Kind, outcome.Signature));
    }

    [Fact]
    public void Content_the_checker_accepts_plays_the_first_level_without_a_logged_error()
    {
        var content = FuzzRig.Content;
        var mutator = new Mutator(content,
            f => f.Kind is FileKind.Template or FileKind.Resource or FileKind.Data || f.Path == $"scenes/{Scene}.yaml",
            $"the templates, resources, data and '{Scene}'");
        string script = Path.Combine(LevelRun.LevelsFolder, Scene + ".txt");
        double seconds = Arcburst.Platform.Hosting.InputScript.Load(script).Events.Max(e => e.Time) + 1.5;
        var play = new LevelPlay([GameInfo.Assembly], Scene, script, seconds);
        var campaign = new FuzzCampaign(content, mutator, FuzzRig.Harness()) { WhenAccepted = play.Play };

        var summary = campaign.Run(Seed, 0, Candidates);

        var played = summary.Results.Where(r => r.Outcome.Kind is OutcomeKind.Ok or OutcomeKind.PlayError
            || (r.Outcome.Kind == OutcomeKind.Hang && r.Outcome.Signature.StartsWith("in play", StringComparison.Ordinal))).ToList();
        Assert.True(played.Count >= AtLeastPlayed, $"only {played.Count} of {Candidates} mutants passed the check; too few to play");
        var broken = played.Where(r => r.Outcome.Failed).ToList();
        Assert.True(broken.Count == 0,
            $"{broken.Count} of {played.Count} accepted mutants did not play cleanly:\n" +
            string.Join('\n', broken.Select(r => $"{r.Failing!.Reproduction(mutator.FilesName)}\n    -> {r.Outcome.Signature}\n       {r.Outcome.Detail.Split('\n')[0]}")));
    }
}
