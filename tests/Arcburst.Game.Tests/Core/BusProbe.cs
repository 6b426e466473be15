using Arcburst.Game.Core;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Core;

/// <summary>A component that listens on the bus from its creation on, as the launcher does.</summary>
public sealed class BusProbe : Behaviour
{
    public const string EventName = "probe_event";
    public int heard;

    protected internal override void OnCreate() => EventManager.StartListening(EventName, OnProbeEvent, "");

    public void OnProbeEvent() => heard++;
}
