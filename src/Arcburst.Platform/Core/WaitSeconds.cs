namespace Arcburst.Platform.Core;

/// <summary>Yielded by a routine: resume after this much game time.</summary>
public sealed class WaitSeconds
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

