namespace Arcburst.Game.Core;

/// <summary>Several bus registrations made and undone together.</summary>
public sealed class EventsGroup
{
    public List<SEvent> group = new();

    /// <summary>Remembers a registration; nothing is registered until <see cref="StartListening"/>.</summary>
    public void Add(string eventName, Action callBack) => group.Add(new SEvent(eventName, callBack));

    public void StartListening()
    {
        foreach (var e in group) EventManager.StartListening(e.name, e.callBack, "");
    }

    /// <summary>With the empty text: unregisters every entry and keeps them. With a name: unregisters
    /// the entries of that name and forgets them.</summary>
    public void StopListening(string eventName = "")
    {
        if (eventName.Length == 0)
        {
            foreach (var e in group) EventManager.StopListening(e.name, e.callBack);
            return;
        }
        foreach (var e in group)
            if (e.name == eventName) EventManager.StopListening(e.name, e.callBack);
        group.RemoveAll(e => e.name == eventName);
    }

    public bool Contains(string eventName)
    {
        foreach (var e in group) if (e.name == eventName) return true;
        return false;
    }
}
