namespace Arcburst.Platform.Core;

/// <summary>Yielded by a routine: resume after this much real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}
