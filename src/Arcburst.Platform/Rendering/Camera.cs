using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis. Viewport coordinates run from (0, 0)
/// at the bottom-left to (1, 1) at the top-right; screen coordinates are window pixels from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees, in a window of the project's reference shape or wider.</summary>
    public float fieldOfView = 60f;
    /// <summary>
    /// In a window narrower than the reference the vertical field widens so the horizontal one stays as in
    /// the reference: a level framed for a phone keeps its sides in view. Wider windows keep the vertical
    /// field, so the level fills the height and the sides show more scenery.
    /// </summary>
    public bool keepReferenceWidth = true;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Color backgroundColor = new(0.45f, 0.62f, 0.8f);
    /// <summary>Among several cameras the highest depth draws.</summary>
    public float depth;

    // the enabled cameras of each engine
    private static readonly EngineLocal<List<Camera>> EnabledCameras = new(static () => new List<Camera>());

    /// <summary>The camera the frame is drawn through: the enabled one with the highest depth.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            foreach (var c in EnabledCameras.Of(engine))
                if (c.IsActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    protected internal override void OnEnable()
    {
        var all = EnabledCameras.Of(SceneObject.Engine ?? Engine.Current);
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Engine is { } engine) EnabledCameras.Of(engine).Remove(this);
    }

    /// <summary>Window width in pixels (input and UI work in these).</summary>
    public int PixelWidth => Engine.Current.ScreenWidth;
    public int PixelHeight => Engine.Current.ScreenHeight;

    /// <summary>Screen aspect of the running engine (width / height).</summary>
    public static float Aspect
    {
        get
        {
            var e = Engine.Current;
            return e.ScreenWidth / (float)e.ScreenHeight;
        }
    }

    /// <summary>The vertical field of view drawn at the current window shape (see <see cref="keepReferenceWidth"/>).</summary>
    public float ViewFieldOfView
    {
        get
        {
            if (!keepReferenceWidth) return fieldOfView;
            var reference = Content.ProjectSettings.Of(SceneObject?.Engine ?? Engine.CurrentOrNull).ReferenceResolution;
            return FitFieldOfView(fieldOfView, Aspect, reference.X / reference.Y);
        }
    }

    /// <summary>The vertical field that shows at <paramref name="aspect"/> the horizontal field <paramref name="fieldOfView"/> shows at <paramref name="referenceAspect"/>, when narrower.</summary>
    public static float FitFieldOfView(float fieldOfView, float aspect, float referenceAspect)
    {
        if (!(aspect > 0) || aspect >= referenceAspect) return fieldOfView;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * EulerMath.Deg2Rad) * referenceAspect / aspect;
        // a very thin window would need nearly 180 degrees; past this the picture is too distorted to play
        return MathF.Min(2f * MathF.Atan(tanHalf) * EulerMath.Rad2Deg, MaxFitFieldOfView);
    }

    public const float MaxFitFieldOfView = 150f;

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// World-to-viewport: x, y in [0, 1] from the bottom-left; z is the distance in front of the camera,
    /// negative for a point behind it (whose x and y are then mirrored and not meaningful).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        float tanHalf = MathF.Tan(ViewFieldOfView * 0.5f * EulerMath.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = z < 0 ? -1e-6f : 1e-6f;
        float x = local.X / (z * tanHalf * Aspect);
        float y = local.Y / (z * tanHalf);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    /// <summary>World to window pixels, origin bottom-left; z as in <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    /// <summary>The ray from the camera through a viewport point (0..1 from the bottom-left); the direction is unit length.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(ViewFieldOfView * 0.5f * EulerMath.Deg2Rad);
        float x = (viewport.X * 2 - 1) * tanHalf * Aspect;
        float y = (viewport.Y * 2 - 1) * tanHalf;
        var dir = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1)));
        return (Transform.Position, dir);
    }

    /// <summary>The ray from the camera through a window pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    /// <summary>The world point at a viewport position and a distance <paramref name="viewport"/>.Z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(ViewFieldOfView * 0.5f * EulerMath.Deg2Rad);
        var local = new Vector3((viewport.X * 2 - 1) * tanHalf * Aspect * viewport.Z, (viewport.Y * 2 - 1) * tanHalf * viewport.Z, viewport.Z);
        return Transform.Position + Transform.TransformDirection(local);
    }
}
