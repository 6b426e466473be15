using System.Numerics;
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// Sits on the rendering camera: takes the pose and lens of the active virtual camera, blending from
/// where the camera was over <see cref="defaultBlend"/> seconds of game time when the active one
/// changes, then adds the scene's camera shake.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Length of a blend between virtual cameras; 0 cuts.</summary>
    public float defaultBlend = 1f;

    [Transient] private Camera? cameraCache;
    [Transient] private VirtualCamera? current;
    [Transient] private bool hadCamera;
    [Transient] private bool blending;
    [Transient] private float blendElapsed;
    [Transient] private CameraPose blendFrom;
    [Transient] private CameraPose output;
    [Transient] private Vector3 shakePosition;
    [Transient] private Quaternion shakeRotation = Quaternion.Identity;

    /// <summary>The virtual camera followed now, or none.</summary>
    public VirtualCamera? ActiveVirtualCamera => current;
    public bool IsBlending => blending;

    private Camera? Camera
    {
        get
        {
            if (!Alive(cameraCache)) cameraCache = GetComponent<Camera>();
            return cameraCache;
        }
    }

    protected internal override void OnFirstFrame() => Step(0f);

    protected internal override void OnLateUpdate() => Step(Time.DeltaTime);

    /// <summary>One update: follow, blend, shake. The frame loop calls it; tests may too.</summary>
    public void Step(float dt)
    {
        var camera = Camera;
        if (camera == null) return;
        if (shakeRotation == default) shakeRotation = Quaternion.Identity;

        // the pose without last frame's shake
        var t = camera.Transform;
        var unshaken = CameraPose.Of(camera);
        unshaken.position -= shakePosition;
        unshaken.rotation = Quaternion.Normalize(unshaken.rotation * Quaternion.Inverse(shakeRotation));

        var target = VirtualCamera.Active;
        if (target != current)
        {
            bool blend = hadCamera && target != null && defaultBlend > 0f && float.IsFinite(defaultBlend);
            blendFrom = blending || current != null ? output : unshaken;
            blending = blend;
            blendElapsed = 0f;
            current = target;
            if (target != null) hadCamera = true;
        }

        CameraPose pose;
        if (current != null)
        {
            var live = CameraPose.Of(current);
            if (blending)
            {
                blendElapsed += MathF.Max(0f, dt);
                float u = Math.Clamp(blendElapsed / defaultBlend, 0f, 1f);
                pose = CameraPose.Lerp(blendFrom, live, u * u * (3f - 2f * u));
                if (u >= 1f) blending = false;
            }
            else pose = live;
        }
        else pose = unshaken;
        output = pose;

        var (sp, sr) = CameraShake.Evaluate(pose.position, Engine.Current.Time.Now);
        shakePosition = sp;
        shakeRotation = EulerMath.FromEuler(sr);
        t.Position = pose.position + shakePosition;
        t.Rotation = Quaternion.Normalize(pose.rotation * shakeRotation);
        camera.fieldOfView = pose.fieldOfView;
        camera.nearClip = pose.nearClip;
        camera.farClip = pose.farClip;
    }
}
