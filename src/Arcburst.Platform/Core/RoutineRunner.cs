/*
 * Start runs a routine's first step at once, and Update later resumes those whose wait is over, in
 * start order. Both go through the engine's guard with the same stored delegate.
 */
namespace Arcburst.Platform.Core;

/// <summary>Resumes every running routine once per frame.</summary>
internal sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();

    public RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    public void Start(Routine routine)
    {
        running.Add(routine);
        routine.StepAction = () => routine.Step(engine.Time);
        engine.Guard(routine.Owner, "routine", routine.StepAction);
    }

    public void Update()
    {
        // routines started during this pass wait for the next frame
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.Running || !r.Owner.IsAlive) continue;
            if (!r.Ready(engine.Time)) continue;
            engine.Guard(r.Owner, "routine", r.StepAction!);
        }
        // Removal waits for the end of the pass, since dropping entries inside the loop would
        // shift the indexes.
        running.RemoveAll(static r => !r.Running || !r.Owner.IsAlive);
    }
}
