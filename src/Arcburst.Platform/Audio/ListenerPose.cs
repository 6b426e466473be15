using System.Numerics;

namespace Arcburst.Platform.Audio;

/// <summary>Where the listener is and which way its right ear points, read once per block.</summary>
internal readonly struct ListenerPose
{
    public readonly bool Present;
    public readonly Vector3 Position;
    public readonly Vector3 Right;

    public ListenerPose(Vector3 position, Vector3 right)
    {
        Present = true;
        Position = position;
        Right = right;
    }
}
