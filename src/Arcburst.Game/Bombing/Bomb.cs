using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;

namespace Arcburst.Game.Bombing;

/// <summary>
/// The thrown bomb. It flies under physics until it touches the explode point, the ground, an obstacle or
/// a breakable; then it kills and breaks what its marker lists at that moment, sets off the explosives the
/// aim covered at the throw, leaves its explosion effect and removes itself and its marker.
/// </summary>
public sealed class Bomb : Behaviour
{
    public float explodeRadius = 3.5f;
    public LayerMask explodeLayerMask;
    public ObjectTemplate? explosionTemplate;
    /// <summary>The marker left at the aimed spot; its lists decide what the blast reaches.</summary>
    public BombSpot? bombSpot;
    /// <summary>The explosives the aim covered at the throw; owned by the bomb.</summary>
    public List<Explosive> explosives = new();

    // one bomb, one blast, even when two qualifying contacts arrive before its removal takes effect
    [Transient] private bool exploded;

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

    private void Explode()
    {
        if (exploded) return;
        exploded = true;
        var engine = SceneObject.Engine;
        var spot = Alive(bombSpot) ? bombSpot : null;
        if (spot != null)
        {
            var enemies = spot.enemyList;
            for (int i = 0; i < enemies.Count; i++)
                if (Alive(enemies[i])) enemies[i].IsDead = true;
            var hostages = spot.hostageList;
            for (int i = 0; i < hostages.Count; i++)
                if (Alive(hostages[i])) hostages[i].IsDead = true;
            var breakables = spot.breakableList;
            for (int i = 0; i < breakables.Count; i++)
                if (Alive(breakables[i])) breakables[i].Break();
        }
        for (int i = 0; i < explosives.Count; i++)
        {
            var x = explosives[i];
            if (Alive(x)) x.Explode();
        }
        if (explosionTemplate != null) engine?.Instantiate(explosionTemplate, Transform.Position);
        engine?.Destroy(SceneObject);
        if (spot != null) engine?.Destroy(spot.SceneObject);
    }
}
