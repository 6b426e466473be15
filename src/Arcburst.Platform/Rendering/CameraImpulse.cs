using System.Numerics;

namespace Arcburst.Platform.Rendering;

/// <summary>One shake emitted into the scene: it starts at full strength and decays to nothing over its duration.</summary>
public struct CameraImpulse
{
    public Vector3 origin;
    public double startTime;
    public float duration;
    /// <summary>Largest position offset, world units.</summary>
    public float amplitude;
    /// <summary>Largest rotation offset, degrees.</summary>
    public float rotationAmplitude;
    /// <summary>Shakes per second.</summary>
    public float frequency;
    /// <summary>Beyond this distance from the origin the listener feels nothing; 0 reaches everywhere.</summary>
    public float dissipationDistance;
    public int seed;
}
