using System.Numerics;
using Arcburst.Game.Util;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.FX;

/// <summary>
/// An explosion's physical push: every body with a collider in a sphere around the blast point is thrown
/// away from it with a random force, once per collider, after <see cref="delay"/> seconds; the camera
/// shake source on the same object, if any, emits once.
/// </summary>
public sealed class FXExplosion : Behaviour
{
    public LayerMask layerMask = LayerMask.Everything;
    public bool explodeOnStart;
    /// <summary>The blast point in the object's local space (its position, rotation and scale apply).</summary>
    public Vector3 offset;
    public float radius = 5f;
    public Vector2 forceRange = new(500f, 1000f);
    public float upward = 1f;
    public float delay;

    [Transient] private readonly List<Collider> hits = new();

    /// <summary>The blast point in world space.</summary>
    public Vector3 BlastPoint => Transform.TransformPoint(offset);

    /// <summary>Schedules one push <see cref="delay"/> seconds of game time from now (never inside this call).</summary>
    public void Explode() => CallLater(nameof(Explode_Internal), delay);

    protected override void OnFirstFrame()
    {
        if (explodeOnStart) Explode();
    }

    private void Explode_Internal()
    {
        var point = BlastPoint;
        Physics.OverlapSphere(point, radius, layerMask, hits);
        // a body reached by several of its colliders is pushed once for each, each time with a new force
        for (int i = 0; i < hits.Count; i++)
        {
            var body = hits[i].attachedRigidbody;
            if (body == null) continue;
            body.AddExplosionForce(VectorUtils.Random(forceRange), point, radius, upward);
        }
        hits.Clear();
        var shake = GetComponent<CameraImpulseSource>();
        if (shake != null) shake.GenerateImpulse();
    }
}
