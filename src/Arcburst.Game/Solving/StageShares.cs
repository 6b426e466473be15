using System.Globalization;
using Arcburst.Platform.Content;

namespace Arcburst.Game.Solving;

/// <summary>One stage's difficulty: the mean share of winning single throws over its levels.</summary>
public sealed record StageShare(int Stage, string Name, string FirstLevel, string LastLevel, int Levels, double MeanWinShare);

/// <summary>
/// How hard each stage is by the solver's measure, and the catalogue's rule that the stages get harder:
/// a level that needs more than one bomb has no winning single throw, so it counts 0.
/// </summary>
public static class StageShares
{
    /// <summary>The stages every level of which was solved in this run (a run of named scenes may cover none).</summary>
    public static List<StageShare> Of(IReadOnlyList<SolveTarget> targets, IReadOnlyList<LevelSolution> solutions)
    {
        var shares = new List<StageShare>();
        foreach (var group in targets.Select((t, i) => (t, i)).Where(x => x.t.Stage >= 0).GroupBy(x => x.t.Stage))
        {
            var members = group.ToList();
            if (members.Count != members[0].t.StageLevels) continue;
            double mean = members.Average(m => solutions[m.i].WinShare);
            shares.Add(new StageShare(group.Key, members[0].t.StageName, members[0].t.Level.name, members[^1].t.Level.name, members.Count, mean));
        }
        shares.Sort((a, b) => a.Stage.CompareTo(b.Stage));
        return shares;
    }

    public static void WriteTable(TextWriter output, IReadOnlyList<StageShare> stages)
    {
        if (stages.Count == 0) return;
        output.WriteLine("win share by stage (mean over its levels; a level that needs more bombs counts 0):");
        foreach (var s in stages)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  stage {s.Stage + 1,-2} {s.Name,-10} {s.FirstLevel} to {s.LastLevel}: {s.MeanWinShare:0.0000}"));
    }

    /// <summary>
    /// With the catalogue's <c>winShareFalls</c>, each stage must be harder than the one before it: a lower
    /// mean share of winning single throws. Only stages solved whole, next to each other, are compared.
    /// </summary>
    public static List<ContentError> Check(IReadOnlyList<StageShare> stages, string file, int line, int column)
    {
        var errors = new List<ContentError>();
        for (int i = 1; i < stages.Count; i++)
        {
            var before = stages[i - 1];
            var now = stages[i];
            if (now.Stage != before.Stage + 1 || now.MeanWinShare < before.MeanWinShare - 1e-9) continue;
            errors.Add(new ContentError(file, line, column, string.Create(CultureInfo.InvariantCulture,
                $"stage {now.Stage + 1} ({now.Name}) is not harder than stage {before.Stage + 1} ({before.Name}): {now.MeanWinShare:0.0000} of its single throws win, against {before.MeanWinShare:0.0000}; winShareFalls asks each stage for a lower share than the one before")));
        }
        return errors;
    }
}
