/*
 * Copies a camera's pose and lens into a value that CameraBrain can strip of shake, keep and blend
 * from.
 */
using System.Numerics;

namespace Arcburst.Platform.Rendering;

/// <summary>Where a camera stands and what lens it uses; blends component by component.</summary>
public struct CameraPose
{
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView;
    public float nearClip;
    public float farClip;

    public static CameraPose Of(VirtualCamera v) => new()
    {
        position = v.Transform.Position,
        rotation = v.Transform.Rotation,
        fieldOfView = v.fieldOfView,
        nearClip = v.nearClip,
        farClip = v.farClip,
    };

    /// <summary>
    /// Takes fieldOfView, not ViewFieldOfView: CameraBrain writes this value back, so a widened one
    /// would widen again every frame.
    /// </summary>
    public static CameraPose Of(Camera c) => new()
    {
        position = c.Transform.Position,
        rotation = c.Transform.Rotation,
        fieldOfView = c.fieldOfView,
        nearClip = c.nearClip,
        farClip = c.farClip,
    };

    /// <summary>
    /// Slerp turns the shorter way round. The lens values do not clamp t: 60 to 40 degrees gives 55
    /// at 0.25, but 35 at 1.25.
    /// </summary>
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new()
    {
        position = Vector3.Lerp(a.position, b.position, t),
        rotation = Quaternion.Normalize(Quaternion.Slerp(a.rotation, b.rotation, t)),
        fieldOfView = a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t,
        nearClip = a.nearClip + (b.nearClip - a.nearClip) * t,
        farClip = a.farClip + (b.farClip - a.farClip) * t,
    };
}
