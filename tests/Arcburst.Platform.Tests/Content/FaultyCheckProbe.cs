using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Tests.Content;

/// <summary>A component whose content check itself breaks, standing in for any fault of a reader.</summary>
public sealed class FaultyCheckProbe : Behaviour, IContentChecked
{
    public void CheckContent(ContentCheck check) => throw new InvalidOperationException("the probe's check broke");
}
