using Arcburst.Platform.Core;

namespace Arcburst.Tests.Support;

/// <summary>A component that cannot be created, to make a break fail.</summary>
internal sealed class ThrowsOnCreate : Behaviour
{
    protected internal override void OnCreate() => throw new InvalidOperationException("debris cannot be made");
}
