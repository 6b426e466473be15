using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color backgroundColor = new(0.45f, 0.62f, 0.8f);
    /// <summary>Among several cameras the highest depth draws.</summary>
    public float depth;

    /// <summary>The camera the frame is drawn through: the enabled one with the highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            foreach (var c in All)
                if (c.IsActiveAndEnabled && c.SceneObject.Engine == engine && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    private static readonly List<Camera> All = new();
    protected internal override void OnEnable() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisable() => All.Remove(this);

    /// <summary>Screen aspect of the running engine (width / height).</summary>
    public static float Aspect
    {
        get
        {
            var e = Engine.Current;
            return e.ScreenWidth / (float)e.ScreenHeight;
        }
    }

    /// <summary>World-to-viewport: x, y in [0, 1] from the bottom-left; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float x = local.X / (z * tanHalf * Aspect);
        float y = local.Y / (z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    /// <summary>World to screen pixels, origin bottom-left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var e = Engine.Current;
        return new Vector3(v.X * e.ScreenWidth, v.Y * e.ScreenHeight, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var e = Engine.Current;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad);
        float x = (screen.X / e.ScreenWidth * 2 - 1) * tanHalf * Aspect;
        float y = (screen.Y / e.ScreenHeight * 2 - 1) * tanHalf;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1)));
        return (Transform.Position, dir);
    }
}
