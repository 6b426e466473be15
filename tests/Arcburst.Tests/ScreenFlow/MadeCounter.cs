using Arcburst.Platform.Core;

namespace Arcburst.Tests.ScreenFlow;

/// <summary>Counts the copies of a template that came to life (tests run one at a time, so a static count is theirs).</summary>
public sealed class MadeCounter : Behaviour
{
    public static int Made;

    protected internal override void OnCreate() => Made++;
}
