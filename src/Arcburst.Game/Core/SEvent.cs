namespace Arcburst.Game.Core;

/// <summary>A registration kept by an <see cref="EventsGroup"/>.</summary>
public struct SEvent
{
    public string name;
    public Action callBack;

    public SEvent(string name, Action callBack)
    {
        this.name = name;
        this.callBack = callBack;
    }
}
