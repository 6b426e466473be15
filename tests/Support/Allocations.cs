namespace Arcburst.Tests.Support;

/// <summary>
/// What a piece of warm work allocates on this thread: the least of a few runs. On a busy machine the runtime
/// may allocate once on the thread while it swaps in recompiled hot code; real allocations repeat every run.
/// </summary>
public static class Allocations
{
    public static long Steady(Action work, int runs = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
