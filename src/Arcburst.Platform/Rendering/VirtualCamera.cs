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

    // each engine's live virtual cameras and its count of switch-ons (the newest wins a tie)
    private sealed class LiveSet
    {
        public readonly List<VirtualCamera> cameras = new();
        public long activations;
    }

    private static readonly EngineLocal<LiveSet> Live = new(static () => new LiveSet());
    [Transient] internal long activatedAt;

    protected internal override void OnEnable()
    {
        var live = Live.Of(SceneObject.Engine ?? Engine.Current);
        activatedAt = ++live.activations;
        if (!live.cameras.Contains(this)) live.cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.Engine is { } engine) Live.Of(engine).cameras.Remove(this);
    }

    public bool IsLive => IsActiveAndEnabled && SceneObject.Engine is { } engine && Live.Of(engine).cameras.Contains(this);

    /// <summary>The virtual camera the brain should follow now, or none.</summary>
    public static VirtualCamera? Active
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            VirtualCamera? best = null;
            foreach (var v in Live.Of(engine).cameras)
            {
                if (!v.IsActiveAndEnabled) continue;
                if (best == null || v.priority > best.priority || (v.priority == best.priority && v.activatedAt > best.activatedAt)) best = v;
            }
            return best;
        }
    }
}
