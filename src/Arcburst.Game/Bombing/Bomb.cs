using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Bombing;

/// <summary>
/// The thrown bomb. It flies under physics until it touches the explode point, the ground, an obstacle or
/// a breakable; then it kills and breaks what its marker lists at that moment, sets off the explosives the
/// aim covered at the throw, leaves its explosion effect and removes itself and its marker. A bomb that
/// falls below the project's kill height, or is still flying <see cref="LifeTime"/> seconds after the
/// throw, has left the level: it and its marker are removed without a blast.
/// </summary>
public sealed class Bomb : Behaviour
{
    /// <summary>Game seconds from the throw after which a bomb still flying counts as lost.</summary>
    public const float LifeTime = 8f;
    /// <summary>The kill height when there is no project to read it from.</summary>
    public const float DefaultKillHeight = ProjectSettings.DefaultKillHeight;

    public float explodeRadius = 3.5f;
    public LayerMask explodeLayerMask;
    public ObjectTemplate? explosionTemplate;
    /// <summary>The marker left at the aimed spot; its lists decide what the blast reaches.</summary>
    public BombSpot? bombSpot;
    /// <summary>The explosives the aim covered at the throw; owned by the bomb.</summary>
    public List<Explosive> explosives = new();

    // one bomb, one end: one blast even when two qualifying contacts arrive before its removal takes
    // effect, and no blast at all once it is lost (nor lost once it has burst)
    [Transient] private bool spent;
    [Transient] private double thrownAt;
    [Transient] private float killHeight = DefaultKillHeight;

    protected override void OnCreate()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        thrownAt = engine.Time.Now;
        killHeight = ProjectSettings.Of(engine).KillHeight;
    }

    // after the physics step, so a bomb that touched down this frame has burst already
    protected override void OnUpdate()
    {
        if (spent) return;
        var engine = SceneObject.Engine;
        if (engine == null) return;
        if (Transform.Position.Y < killHeight || engine.Time.Now - thrownAt >= LifeTime - 1e-6) Lose();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer == Layers.NameToLayer("ExplodePoint")) Explode();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        int layer = collision.SceneObject.Layer;
        if (layer == Layers.NameToLayer("ExplodePoint")
            || layer == Layers.NameToLayer("Ground")
            || layer == Layers.NameToLayer("Obstacle")
            || layer == Layers.NameToLayer("Breakable"))
            Explode();
    }

    /// <summary>Removes the bomb and its marker without a blast: nothing is killed, broken or set off.</summary>
    private void Lose()
    {
        spent = true;
        var engine = SceneObject.Engine;
        if (Log.Enabled(LogLevel.Debug))
            Log.Debug(FormattableString.Invariant($"bomb left the level at {Transform.Position:0.00} after {engine!.Time.Now - thrownAt:0.00} s"));
        Log.Info("bomb lost");
        // the marker's removal un-highlights and releases what it listed
        if (Alive(bombSpot)) engine?.Destroy(bombSpot!.SceneObject);
        engine?.Destroy(SceneObject);
    }

    private void Explode()
    {
        if (spent) return;
        spent = true;
        var engine = SceneObject.Engine;
        var spot = Alive(bombSpot) ? bombSpot : null;
        spot?.Targets.Strike();
        BlastTargets.SetOff(explosives);
        if (explosionTemplate != null) engine?.Instantiate(explosionTemplate, Transform.Position);
        engine?.Destroy(SceneObject);
        if (spot != null) engine?.Destroy(spot.SceneObject);
    }
}
