/*
 * Checks solving a level from the editor with F6: what is judged, cancelling, running without a
 * solver, finding one in an assembly, and drawing the best throw. CountingSolver stands in for a
 * real solver, and its Gate lets a test hold a run open while the rig's frames go on. Until runs
 * frames until the background run reports its end.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Editing;
using Arcburst.Platform.Input;

namespace Arcburst.Platform.Tests.Editing;

public class SolverRunTests
{
    /// <summary>Judges by counting the scene's crates, and waits for a gate so a test can hold a run open.</summary>
    private sealed class CountingSolver : ILevelSolver
    {
        /// <summary>
        /// Open from the start, so runs pass straight through unless a test calls Reset first.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        public readonly List<string> Seen = new();

        public LevelVerdict Solve(ContentLibrary content, SceneDefinition scene, CancellationToken cancel)
        {
            // Waiting with the token makes a held run end with an exception when cancelled, before
            // it adds anything to Seen.
            Gate.Wait(cancel);
            int crates = scene.Roots.Single(r => r.Name == "Props").Children.Count;
            // Locked because Solve runs in the background while the test owns the list.
            lock (Seen) Seen.Add(string.Join(",", scene.Roots.Single(r => r.Name == "Props").Children.Select(c => c.Name)));
            return new LevelVerdict
            {
                Solvable = crates > 0,
                FewestBombs = crates,
                WinShare = 0.25f,
                TapWins = false,
                Best = new BestThrow(10, 7, new Vector3(0, 1, -5), new Vector3(0, 5, 5)),
            };
        }
    }

    private static void Until(EditRig rig, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 10, "the solver never finished");
            Thread.Sleep(2);
            rig.Frame();
        }
    }

    [Fact]
    public void F6_solves_the_edited_level_in_the_background()
    {
        var solver = new CountingSolver();
        using var rig = new EditRig(solver: solver);
        rig.Press(Key.F2);
        rig.Edit.Select(rig.Edit.Text.FindByName("Crate 2"));
        Assert.True(rig.Edit.Duplicate());
        rig.Press(Key.F6);
        Until(rig, () => rig.Loop.Solve?.IsDone == true);
        var verdict = rig.Loop.Solve!.Verdict!;
        // the unsaved edit is what was judged
        Assert.Equal(["Crate 1,Crate 2,Crate 3"], solver.Seen);
        // Three crates in the edited scene give a verdict of 3; the file on disk still has two.
        Assert.Equal((true, 3), (verdict.Solvable, verdict.FewestBombs));
        Assert.True(rig.Loop.Editing);
    }

    [Fact]
    public void A_second_F6_cancels_the_run_still_going()
    {
        var solver = new CountingSolver();
        // Closed before the first F6, so that run cannot finish before the second press.
        solver.Gate.Reset();
        using var rig = new EditRig(solver: solver);
        rig.Press(Key.F2);
        rig.Press(Key.F6);
        // Kept aside because the second F6 puts a new run in Loop.Solve.
        var first = rig.Loop.Solve!;
        rig.Press(Key.F6);
        Until(rig, () => first.IsDone);
        Assert.Null(first.Verdict);
        Assert.Equal("cancelled", first.Failure);
        // Only the second run is still waiting, and it can now finish with a verdict.
        solver.Gate.Set();
        Until(rig, () => rig.Loop.Solve!.IsDone);
        Assert.NotNull(rig.Loop.Solve!.Verdict);
    }

    [Fact]
    public void Without_a_solver_F6_says_so()
    {
        using var rig = new EditRig();
        rig.Press(Key.F2);
        rig.Press(Key.F6);
        Assert.Null(rig.Loop.Solve);
        Assert.Equal("no level solver in this build", rig.Loop.Note);
    }

    [Fact]
    public void A_solver_is_found_in_an_assembly_built_on_the_platform()
    {
        // The platform's own assembly is searched first, so the interface itself must not be taken
        // for a solver. With no solver in either assembly the result is null.
        Assert.IsType<FoundSolver>(LevelSolvers.Find([typeof(ILevelSolver).Assembly, typeof(FoundSolver).Assembly]));
        Assert.Null(LevelSolvers.Find([typeof(ILevelSolver).Assembly, typeof(Xunit.FactAttribute).Assembly]));
    }

    [Fact]
    public void The_best_throw_is_drawn_along_its_flight()
    {
        var best = new BestThrow(0, 7, new Vector3(0, 1, -5), new Vector3(1, 5, 5));
        var points = new List<Vector3>();
        // Points are 0.1 s apart, so index 5 is the throw at 0.5 s.
        LevelSolvers.Arc(best, new Vector3(0, -10, 0), points, step: 0.1f, floor: 0);
        Assert.Equal(best.Origin, points[0]);
        // at 0.5 s: 1 + 2.5 - 1.25
        Assert.Equal(new Vector3(0.5f, 2.25f, -2.5f), points[5], new VectorTolerance(1e-4f));
        // The arc ends with the first point under the floor: the height is 0.45 at 1.1 s and -0.2
        // at 1.2 s, so the drawn line crosses the ground.
        Assert.True(points[^1].Y < 0);
        Assert.True(points[^2].Y >= 0);
    }
}

/// <summary>A solver as a build would carry one: public, with a parameterless constructor.</summary>
public sealed class FoundSolver : ILevelSolver
{
    /// <summary>
    /// An empty verdict is enough, as the test checks only which type was found.
    /// </summary>
    public LevelVerdict Solve(ContentLibrary content, SceneDefinition scene, CancellationToken cancel) => new();
}
