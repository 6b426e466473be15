using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// A pose (its object's transform) and a lens for the rendering camera. The camera brain follows the live
/// one with the highest priority; among equals, the one switched on last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int priority = 10;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;

    private static readonly List<VirtualCamera> Live = new();
    private static long activations;
    [Transient] internal long activatedAt;

    static VirtualCamera() => Engine.RegisterStaticReset(() => { Live.Clear(); activations = 0; });

    protected internal override void OnEnable()
    {
        activatedAt = ++activations;
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    public bool IsLive => IsActiveAndEnabled && Live.Contains(this);

    /// <summary>The virtual camera the brain should follow now, or none.</summary>
    public static VirtualCamera? Active
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            VirtualCamera? best = null;
            foreach (var v in Live)
            {
                if (!v.IsActiveAndEnabled || v.SceneObject.Engine != engine) continue;
                if (best == null || v.priority > best.priority || (v.priority == best.priority && v.activatedAt > best.activatedAt)) best = v;
            }
            return best;
        }
    }
}
