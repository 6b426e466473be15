using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using PhysicsQueries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Game.Bombing;

/// <summary>
/// The blast-zone marker: every frame while active it casts a horizontal fan of rays from its position,
/// lists the enemies, hostages, breakables and unclaimed explosives its rays strike first, and highlights
/// them. Its <see cref="Targets"/> are the whole truth about what a blast here reaches.
/// </summary>
public sealed class BombSpot : Behaviour, IContentChecked
{
    public SceneObject? rayObject;
    /// <summary>Length of every ray: the reach of the blast.</summary>
    public float radius = 3.5f;
    public float tick = 0.1f;
    /// <summary>Angular steps of the fan; rays are cast at <c>resolution</c> + 1 angles. At least 1.</summary>
    public int resolution = 40;
    /// <summary>The layers the rays can strike: target layers and the layers that block.</summary>
    public LayerMask raycastLayerMask;
    /// <summary>Index of the highest ray level; rays run at world heights 0.5, 1.5, ...</summary>
    public int raycastHeight;
    /// <summary>The one explosive this marker never lists: the one that claimed its owner.</summary>
    public Explosive? ParentExplosive;

    // run-time findings: a copy of a live marker starts from nothing, as every marker does
    [Transient] private readonly BlastTargets targets = new();
    // the last detection's findings, to un-highlight what left the zone
    [Transient] private readonly BlastTargets previous = new();

    /// <summary>What a blast here reaches, as of the last detection.</summary>
    public BlastTargets Targets => targets;
    public List<Enemy> enemyList => targets.enemyList;
    public List<Hostage> hostageList => targets.hostageList;
    public List<Breakable> breakableList => targets.breakableList;
    public List<Explosive> explosiveList => targets.explosiveList;

    protected override void OnUpdate() => Detect();

    protected override void OnDisable() => targets.Release();

    /// <summary>One detection: recast the fan, relist and rehighlight, un-highlight what left, hand over to the owner.</summary>
    private void Detect()
    {
        // 1. start afresh; the explosives are released so they can be claimed again below
        previous.CopyFrom(targets);
        targets.Unclaim();
        targets.Clear();

        // 2. where the blast would be, and which explosive (if any) this marker belongs to
        var p = Transform.Position;
        var owner = Owner();

        // 3 and 4. the fan, angles outer and heights inner, each ray classified by what it struck first
        int enemyLayer = Layers.NameToLayer("Enemy");
        int hostageLayer = Layers.NameToLayer("Hostage");
        int breakableLayer = Layers.NameToLayer("Breakable");
        int explosiveLayer = Layers.NameToLayer("Explosive");
        int mask = raycastLayerMask.value;
        if (resolution >= 1 && raycastHeight >= 0 && mask != 0)
        {
            float step = 360f / resolution;
            for (int i = 0; i <= resolution; i++)
            {
                float a = i * step * EulerMath.Deg2Rad;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                for (int j = 0; j <= raycastHeight; j++)
                {
                    var origin = new Vector3(p.X, j + 0.5f, p.Z);
                    if (!PhysicsQueries.Raycast(origin, dir, radius, mask, out var hit)) continue;
                    var struck = hit.SceneObject;
                    int layer = struck.Layer;
                    if (layer == enemyLayer) Take(struck.GetComponentInParent<Enemy>());
                    else if (layer == hostageLayer) Take(struck.GetComponentInParent<Hostage>());
                    else if (layer == breakableLayer) Take(struck.GetComponentInParent<Breakable>());
                    else if (layer == explosiveLayer) TakeExplosive(struck, owner);
                }
            }
        }

        // 5. un-highlight what left the zone
        previous.UnhighlightMissingFrom(targets);
        previous.Clear();

        // 6. hand over to the owner; an empty kind keeps the owner's last non-empty list
        if (owner != null && !owner.IsExploding) targets.HandOverTo(owner.Targets);
    }

    /// <summary>
    /// Takes over another launcher marker's findings as they stand: its lists become this marker's and the
    /// explosives it claimed stay claimed, with the trees below them, so nothing is released or rebuilt.
    /// A throw leaves its copy of the aim this way; rebuilding the claims from scratch while the bomb flies
    /// can settle on another tree, in which a barrel the preview showed belongs to no one that goes off.
    /// </summary>
    internal void TakeOver(BombSpot from)
    {
        // emptied without a release: hiding the old marker must not un-highlight or unclaim what moved here
        if (from != this) targets.TakeOver(from.targets);
    }

    /// <summary>The explosive whose direct child this marker is, or none.</summary>
    private Explosive? Owner()
    {
        var parent = SceneObject.Parent;
        var o = parent?.GetComponent<Explosive>();
        return Alive(o) ? o : null;
    }

    private void Take(Enemy? e)
    {
        if (e != null) targets.Take(e);
    }

    private void Take(Hostage? h)
    {
        if (h != null) targets.Take(h);
    }

    private void Take(Breakable? b)
    {
        if (b != null) targets.Take(b);
    }

    private void TakeExplosive(SceneObject struck, Explosive? owner)
    {
        var x = struck.GetComponentInParent<Explosive>();
        if (x == null || x == ParentExplosive || !x.IsUnclaimed || targets.explosiveList.Contains(x)) return;
        if (owner != null) x.ParentExplosive = owner;
        else x.fromBomb = true;
        targets.Take(x);
    }

    public void CheckContent(ContentCheck check)
    {
        if (resolution < 1) check.Error(nameof(resolution), $"must be at least 1 (the fan's angle step is 360 / resolution), found {resolution}");
    }
}
