using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Content;

/// <summary>A component that passes every check and logs an error once it plays, to see a play told apart from a clean one.</summary>
public sealed class PlayProbe : Behaviour
{
    protected internal override void OnFirstFrame() => Log.Error("probe: played");
}
