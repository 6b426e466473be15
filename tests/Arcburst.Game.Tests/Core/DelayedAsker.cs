using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Core;

/// <summary>Asks for one delayed emission of "on_hit" from inside its first update.</summary>
public sealed class DelayedAsker : Behaviour
{
    public float delay;
    private bool asked;

    protected internal override void OnUpdate()
    {
        if (asked) return;
        asked = true;
        EventManager.EmitEvent("on_hit", delay);
    }
}
