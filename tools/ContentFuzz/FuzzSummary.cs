/*
 * Holds the results of one run and turns them into text for a reader. Failures filters the
 * results, Classes groups those failures by outcome kind and signature, and FailureList and Print
 * write them out. Nothing is cached, so each read of Failures or Classes walks the results again.
 * The order of the results matters: FuzzCampaign sorts them by mutant index before it builds the
 * summary, and the lists and the first case of each class follow that order.
 */
using System.Globalization;

namespace Arcburst.Tools.ContentFuzz;

/// <summary>The results of a run and the tables made of them.</summary>
public sealed class FuzzSummary
{
    public long Seed { get; }
    public string FilesName { get; }
    public IReadOnlyList<CaseResult> Results { get; }
    public TimeSpan Elapsed { get; }

    public FuzzSummary(long seed, string filesName, IReadOnlyList<CaseResult> results, TimeSpan elapsed)
    {
        Seed = seed;
        FilesName = filesName;
        Results = results;
        Elapsed = elapsed;
    }

    public IEnumerable<CaseResult> Failures => Results.Where(r => r.Outcome.Failed);

    /// <summary>
    /// GroupBy keeps the order of the results and the sort is stable, so a class's first case has
    /// its lowest index, and classes of equal size stay in order of first appearance.
    /// </summary>
    public IReadOnlyList<FailureClass> Classes =>
        Failures.GroupBy(r => (r.Outcome.Kind, r.Outcome.Signature))
            .Select(g => new FailureClass(g.Key.Kind, g.Key.Signature, g.ToList()))
            .OrderByDescending(c => c.Cases.Count)
            .ToList();

    /// <summary>One line per failing mutant: what it is, how to make it again and how it failed.</summary>
    public string FailureList(int limit = 50)
    {
        // Failing is non-null here because the campaign stores the mutant whenever its outcome
        // failed.
        var lines = Failures.Take(limit).Select(f => $"{f.Failing!.Reproduction(FilesName)}\n    -> {f.Outcome}");
        // With 60 failures and a limit of 50 this is 10; at or below the limit it is zero or
        // negative and the closing line is left out.
        int more = Failures.Count() - limit;
        return string.Join('\n', lines) + (more > 0 ? $"\n... and {more} more" : "");
    }

    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        // The floor keeps the rate below from dividing by zero.
        double seconds = Math.Max(Elapsed.TotalSeconds, 1e-9);
        o.WriteLine(string.Format(c, "{0} mutants of seed {1} over {2} in {3:0.0} s: {4:0.0} mutants/s ({5} in a process of their own)",
            Results.Count, Seed, FilesName, seconds, Results.Count / seconds, Results.Count(r => r.Outcome.OwnProcess)));
        o.WriteLine();
        Table(o, "file kind", Results.GroupBy(r => r.Kind.Label()).OrderBy(g => g.Key, StringComparer.Ordinal));
        o.WriteLine();
        Table(o, "operator", Results.GroupBy(r => r.Operator.ToString()).OrderBy(g => g.Key, StringComparer.Ordinal));
        o.WriteLine();
        // Read once, since each read groups and sorts again.
        var classes = Classes;
        o.WriteLine(classes.Count == 0 ? "no failures" : $"{classes.Count} failure classes:");
        foreach (var fc in classes)
        {
            var first = fc.First;
            o.WriteLine(string.Format(c, "  {0,5} x {1}: {2}", fc.Cases.Count, fc.Kind, fc.Signature));
            o.WriteLine($"          kinds: {string.Join(", ", fc.Kinds.Select(k => k.Label()))}; first: {first.Failing!.Reproduction(FilesName)}");
        }
    }

    private void Table(TextWriter o, string heading, IEnumerable<IGrouping<string, CaseResult>> groups)
    {
        var c = CultureInfo.InvariantCulture;
        string Row(string name, IEnumerable<CaseResult> rs)
        {
            var list = rs.ToList();
            int Count(params OutcomeKind[] kinds) => list.Count(r => kinds.Contains(r.Outcome.Kind));
            // Average throws on an empty list, which the "all" row has when a run checked no
            // mutants.
            double ms = list.Count == 0 ? 0 : list.Average(r => r.Outcome.Elapsed.TotalMilliseconds);
            // The column widths must match those of the heading in Table; BadLine and BadExit
            // share the "output" column.
            return string.Format(c, "{0,-18} {1,7} {2,7} {3,8} {4,7} {5,6} {6,6} {7,7} {8,7} {9,9:0.0}",
                name, list.Count, Count(OutcomeKind.Ok), Count(OutcomeKind.Located), Count(OutcomeKind.Crash), Count(OutcomeKind.Hang),
                Count(OutcomeKind.Memory), Count(OutcomeKind.BadLine, OutcomeKind.BadExit), Count(OutcomeKind.PlayError), ms);
        }
        o.WriteLine(string.Format(c, "{0,-18} {1,7} {2,7} {3,8} {4,7} {5,6} {6,6} {7,7} {8,7} {9,9}", heading, "mutants", "OK", "located", "crashes", "hangs", "memory", "output", "in play", "ms/case"));
        foreach (var g in groups) o.WriteLine(Row(g.Key, g));
        o.WriteLine(Row("all", Results));
    }
}
