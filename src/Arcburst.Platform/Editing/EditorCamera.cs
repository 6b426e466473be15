using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Editing;

/// <summary>The edit mode's free camera: it orbits a target point, pans it and zooms toward it.</summary>
public sealed class EditorCamera
{
    public Vector3 Target { get; set; }
    /// <summary>Degrees about the up axis; 0 looks along +z.</summary>
    public float Yaw { get; set; }
    /// <summary>Degrees down from the horizon, 5 to 89.</summary>
    public float Pitch { get; set; } = 40;
    public float Distance { get; set; } = 14;

    /// <summary>Starts where the camera stands: its target is where it looks at the ground (or 12 m ahead).</summary>
    public static EditorCamera From(Transform camera)
    {
        var forward = camera.Forward;
        float along = forward.Y < -0.05f ? camera.Position.Y / -forward.Y : 12f;
        along = Math.Clamp(along, 2f, 60f);
        var e = EulerMath.ToEuler(camera.Rotation);
        return new EditorCamera
        {
            Target = camera.Position + forward * along,
            Yaw = e.Y,
            Pitch = Math.Clamp(EulerMath.Wrap360(e.X + 180) - 180, 5, 89),
            Distance = along,
        };
    }

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        Yaw += yawDegrees;
        Pitch = Math.Clamp(Pitch + pitchDegrees, 5, 89);
    }

    /// <summary>Moves the target across the view by a fraction of the distance.</summary>
    public void Pan(float right, float forward)
    {
        var q = EulerMath.FromEuler(0, Yaw, 0);
        Target += (Vector3.Transform(Vector3.UnitX, q) * right + Vector3.Transform(Vector3.UnitZ, q) * forward) * Distance;
    }

    public void Zoom(float steps) => Distance = Math.Clamp(Distance * MathF.Pow(0.9f, steps), 1.5f, 120f);

    public void Apply(Transform camera)
    {
        var rotation = EulerMath.FromEuler(Pitch, Yaw, 0);
        camera.SetPositionAndRotation(Target - Vector3.Transform(Vector3.UnitZ, rotation) * Distance, rotation);
    }
}
