namespace Arcburst.Platform.Core;

internal static class EngineLocalSlots
{
    private static int count;

    // slot numbers are handed out once per EngineLocal (they live in static readonly fields)
    public static int Next() => Interlocked.Increment(ref count) - 1;
}
