using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Editing;

/// <summary>One solve of the edited level on a background thread; a newer run cancels the older.</summary>
public sealed class SolverRun : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Task<LevelVerdict> task;

    public SolverRun(ILevelSolver solver, ContentLibrary content, SceneDefinition scene)
    {
        Scene = scene.Name;
        task = Task.Run(() => solver.Solve(content, scene, cancel.Token), cancel.Token);
    }

    public string Scene { get; }
    public bool IsDone => task.IsCompleted;
    public LevelVerdict? Verdict => task.IsCompletedSuccessfully ? task.Result : null;
    /// <summary>Why the run gave no verdict, once it is done without one.</summary>
    public string? Failure => task.IsFaulted ? task.Exception!.GetBaseException().Message : task.IsCanceled ? "cancelled" : null;

    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        // the task may still be looking at the token; it is dropped with the run
    }
}
