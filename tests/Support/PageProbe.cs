using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>A callback target that writes what it was called with into a shared list.</summary>
public sealed class PageProbe : Behaviour
{
    [Transient] public List<string>? log;
    [Transient] public Action? onCall;

    public void Mark(string what)
    {
        log?.Add(what);
        onCall?.Invoke();
    }
}
