using System.Numerics;

namespace Arcburst.Game.Audio;

/// <summary>A play waiting in the audio manager's throttled queue.</summary>
public struct PlayQueueInfo
{
    /// <summary>The x and y of the requested position; the play happens at height 0.</summary>
    public Vector2 pos;
    public AudioData? audioData;
    public float volume;
}
