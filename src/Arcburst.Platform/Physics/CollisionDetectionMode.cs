namespace Arcburst.Platform.Physics;

/// <summary>
/// Whether a body is checked only at the end of each step (discrete) or swept along its motion
/// so it cannot pass through thin geometry (any continuous mode; all map to the same sweep).
/// </summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}
