/*
 * Ends its content check in the way its mode names: by reporting, throwing, sleeping or
 * allocating. An empty or unknown mode matches no case and reports nothing.
 */
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tests.Content;

/// <summary>A component whose content check misbehaves as asked, to see the harness tell each way apart.</summary>
public sealed class CheckProbe : Component, IContentChecked
{
    public string mode = "";

    public void CheckContent(ContentCheck check)
    {
        switch (mode)
        {
            case "error": check.Error(nameof(mode), "a value that cannot work"); break;
            case "two lines": check.Error(nameof(mode), "the first line\nand a second without a place"); break;
            case "throw": throw new InvalidOperationException("a reader's own fault");
            case "sleep": Thread.Sleep(3000); break;
            case "allocate":
                // The list holds on to 80 arrays of 1 MiB each, and KeepAlive keeps them reachable
                // until the loop is done.
                var kept = new List<byte[]>();
                for (int i = 0; i < 80; i++) kept.Add(new byte[1 << 20]);
                GC.KeepAlive(kept);
                break;
        }
    }
}
