using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.UI;

/// <summary>Counts the copies of a template that came to life in the running engine (each engine counts its own).</summary>
public sealed class MadeCounter : Behaviour
{
    private static readonly EngineLocal<int> Count = new();

    public static int Made => Count.Value;

    protected internal override void OnCreate() => Count.Value++;
}
