namespace Arcburst.Tools.ContentFuzz;

/// <summary>Shrinks a failing mutant to the smallest file found that still fails with the same signature, in a content copy of its own.</summary>
public sealed class FailureMinimizer
{
    private readonly ShippedContent content;
    private readonly CheckHarness harness;

    private readonly Func<string, CheckOutcome?>? play;

    /// <param name="play">What a campaign played on accepted mutants, for failures found in play.</param>
    public FailureMinimizer(ShippedContent content, CheckHarness harness, Func<string, CheckOutcome?>? play = null)
    {
        this.content = content;
        this.harness = harness;
        this.play = play;
    }

    public byte[] Minimize(Mutant mutant, CheckOutcome outcome, int maxTries = 400)
    {
        string root = Path.Combine(Path.GetTempPath(), "arcburst-shrink-" + Guid.NewGuid().ToString("N"));
        string dir = Path.Combine(root, "content");
        content.CopyTo(dir);
        bool hang = outcome.Kind == OutcomeKind.Hang;
        try
        {
            bool Fails(byte[] bytes)
            {
                File.WriteAllBytes(Path.Combine(dir, mutant.Path), bytes);
                // a hang is only ever tried where it can be stopped
                bool own = hang || ProcessRisk.NeedsOwnProcess(mutant.Kind, bytes);
                var again = harness.Check(dir, own);
                // a failure in play shrinks to a file that still passes the check and still fails the same way when played
                if (again.Kind == OutcomeKind.Ok && !own && play != null && play(dir) is { } played) again = played;
                if (again.LeftRunning)
                {
                    // the stuck check keeps the folder; carry on in a new one
                    dir = Path.Combine(root, Guid.NewGuid().ToString("N"), "content");
                    content.CopyTo(dir);
                }
                return again.Kind == outcome.Kind && again.Signature == outcome.Signature;
            }
            return new Minimizer(Fails, hang ? Math.Min(maxTries, 12) : maxTries).Minimize(mutant.Bytes, mutant.Kind.IsText());
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
