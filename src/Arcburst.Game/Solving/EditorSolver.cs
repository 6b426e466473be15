using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Editing;
using Arcburst.Platform.Hosting;

namespace Arcburst.Game.Solving;

/// <summary>
/// The level solver as edit mode's F6 runs it: on the edited scene as it stands, on all cores but one (the
/// window keeps drawing), for at most half a minute, and stopped by a newer run.
/// </summary>
public sealed class EditorSolver : ILevelSolver
{
    public const double Seconds = 30;

    private readonly SolveSettings settings;

    public EditorSolver() : this(new SolveSettings { Threads = Math.Max(1, Environment.ProcessorCount - 1), SecondsPerLevel = Seconds }) { }

    internal EditorSolver(SolveSettings settings) => this.settings = settings;

    public LevelVerdict Solve(ContentLibrary content, SceneDefinition scene, CancellationToken cancel)
    {
        var solver = new LevelSolver(content, settings) { Cancel = cancel };
        var solution = solver.Solve(scene.Name, scene);
        BestThrow? best = null;
        if (solution.Plan is { Count: > 0 } plan && solution.Feel is { } feel)
        {
            var drag = plan.Throws[0].Drag;
            var (origin, velocity) = new ThrowSimulator(content, scene.Name, settings.Seed, settings.Width, settings.Height, scene).AimOf(plan);
            best = new BestThrow(feel.YawOf(drag.Dx), feel.SpeedOf(drag.Dy), origin, velocity);
        }
        return new LevelVerdict
        {
            Solvable = solution.Solved,
            FewestBombs = solution.FewestBombs,
            WinShare = (float)solution.WinShare,
            TapWins = solution.TapWins,
            Best = best,
        };
    }
}
