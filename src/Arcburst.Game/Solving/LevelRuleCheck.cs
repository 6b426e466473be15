using System.Globalization;
using Arcburst.Platform.Content;

namespace Arcburst.Game.Solving;

/// <summary>
/// Holds a solved level to the design rules of its catalogue entry: winnable within its budget, not below
/// its <c>par</c>, not won by the untouched tap unless <c>tapWins</c>, and no easier than <c>maxWinShare</c>.
/// </summary>
public static class LevelRuleCheck
{
    public static List<ContentError> Check(SolveTarget target, LevelSolution solution)
    {
        var errors = new List<ContentError>();
        var level = target.Level;
        void Broken(string message) => errors.Add(new ContentError(target.File, target.Line, target.Column, $"{level}: {message}"));

        if (!solution.Solved)
            Broken(solution.TimedOut
                ? string.Create(CultureInfo.InvariantCulture, $"not proven winnable within its {solution.Budget} bombs in the solver's {solution.Seconds:0} s")
                : $"not winnable within its {solution.Budget} bombs: no throw the solver tried wins");
        else if (level.par > 0 && solution.FewestBombs < level.par)
            Broken($"won with {solution.FewestBombs} bomb{(solution.FewestBombs == 1 ? "" : "s")}, below its par of {level.par}");
        if (!level.tapWins && solution.TapWins)
            Broken("won by the untouched tap (press and release without a drag); tapWins is false");
        if (solution.WinShare > level.maxWinShare + 1e-9)
            Broken(string.Create(CultureInfo.InvariantCulture, $"too easy: {solution.WinShare:0.###} of single throws win, above its maxWinShare of {level.maxWinShare:0.###}"));
        return errors;
    }
}
