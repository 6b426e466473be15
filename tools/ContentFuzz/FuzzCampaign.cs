using System.Diagnostics;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>
/// Checks a range of mutants on every core. Each worker copies the content once into a folder of its own,
/// swaps one mutated file in per mutant and the shipped bytes back after it.
/// </summary>
public sealed class FuzzCampaign
{
    private readonly ShippedContent content;
    private readonly Mutator mutator;
    private readonly CheckHarness harness;

    public FuzzCampaign(ShippedContent content, Mutator mutator, CheckHarness harness)
    {
        this.content = content;
        this.mutator = mutator;
        this.harness = harness;
    }

    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Played on every mutant the checker accepts, in its folder; what it returns replaces the check's outcome.</summary>
    public Func<string, CheckOutcome?>? WhenAccepted { get; init; }

    /// <summary>Checks mutants <paramref name="first"/> onwards of <paramref name="seed"/>: <paramref name="count"/> of them, or as many as fit in <paramref name="duration"/>.</summary>
    public FuzzSummary Run(long seed, long first, long count, TimeSpan? duration = null, Action<CaseResult>? onResult = null)
    {
        var results = new List<CaseResult>();
        long next = 0;
        var clock = Stopwatch.StartNew();
        string scratch = Path.Combine(Path.GetTempPath(), "arcburst-fuzz-" + Guid.NewGuid().ToString("N"));
        var workers = new Thread[Math.Max(1, Workers)];
        Exception? broken = null;
        for (int w = 0; w < workers.Length; w++)
        {
            int worker = w;
            workers[w] = new Thread(() =>
            {
                // whatever stops a worker (a folder it cannot write, a harness that cannot start) ends the run on the caller's thread
                try { Work(worker); }
#pragma warning disable CA1031
                catch (Exception e) { Interlocked.CompareExchange(ref broken, e, null); }
#pragma warning restore CA1031
            })
            { IsBackground = true, Name = $"fuzz worker {w}" };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (broken != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(broken);
        results.Sort((a, b) => a.Index.CompareTo(b.Index));
        return new FuzzSummary(seed, mutator.FilesName, results, clock.Elapsed);

        void Work(int worker)
        {
            int copies = 0;
            string dir = Fresh(worker, ref copies);
            while (true)
            {
                if (duration is { } limit && clock.Elapsed > limit) return;
                long i = Interlocked.Increment(ref next) - 1;
                if (i >= count || Volatile.Read(ref broken) != null) return;
                var mutant = mutator.Mutate(seed, first + i);
                string path = Path.Combine(dir, mutant.Path);
                File.WriteAllBytes(path, mutant.Bytes);
                bool risky = ProcessRisk.NeedsOwnProcess(mutant.Kind, mutant.Bytes);
                var outcome = harness.Check(dir, risky);
                // a mutant that might overflow the stack is never played in this process
                if (outcome.Kind == OutcomeKind.Ok && !risky && WhenAccepted?.Invoke(dir) is { } played) outcome = played;
                var result = new CaseResult(mutant.Index, mutant.Path, mutant.Kind, mutant.Operator, mutant.Detail, outcome, outcome.Failed ? mutant : null);
                lock (results) results.Add(result);
                onResult?.Invoke(result);
                // a check that hangs here still reads its folder: leave it that folder and take a new one
                if (outcome.LeftRunning) dir = Fresh(worker, ref copies);
                else File.WriteAllBytes(path, mutant.Original.Bytes);
            }
        }

        string Fresh(int worker, ref int copies)
        {
            // on a busy machine the unmutated check can pass the time limit too: it gets the second try in a
            // process of its own that a mutant gets, and a folder a slow check may still be reading is left to it
            string dir = Path.Combine(scratch, $"w{worker}-{copies++}", "content");
            content.CopyTo(dir);
            var baseline = harness.Check(dir, risky: false);
            if (baseline.Kind != OutcomeKind.Ok)
                throw new InvalidOperationException($"the shipped content in {content.Root} does not pass the check ({baseline}); fuzz a sound content folder");
            if (!baseline.LeftRunning) return dir;
            string again = Path.Combine(scratch, $"w{worker}-{copies++}", "content");
            content.CopyTo(again);
            return again;
        }
    }
}
