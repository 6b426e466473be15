using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using PhysicsQueries = Arcburst.Platform.Physics.Physics;

namespace Arcburst.Game.Bombing;

/// <summary>
/// The blast-zone marker: every frame while active it casts a horizontal fan of rays from its position,
/// lists the enemies, hostages, breakables and unclaimed explosives its rays strike first, and highlights
/// them. Its four lists are the whole truth about what a blast here reaches.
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
    public List<Enemy> enemyList = new();
    public List<Hostage> hostageList = new();
    public List<Breakable> breakableList = new();
    public List<Explosive> explosiveList = new();
    /// <summary>The one explosive this marker never lists: the one that claimed its owner.</summary>
    public Explosive? ParentExplosive;

    // last detection's lists, kept so the refresh allocates nothing
    [Transient] private List<Enemy>? previousEnemies;
    [Transient] private List<Hostage>? previousHostages;
    [Transient] private List<Breakable>? previousBreakables;
    [Transient] private List<Explosive>? previousExplosives;

    protected override void OnCreate()
    {
        // a copy of a live marker starts from nothing, as every marker does
        enemyList.Clear();
        hostageList.Clear();
        breakableList.Clear();
        explosiveList.Clear();
    }

    protected override void OnUpdate() => Detect();

    protected override void OnDisable() => Release();

    /// <summary>One detection: recast the fan, relist and rehighlight, un-highlight what left, hand over to the owner.</summary>
    private void Detect()
    {
        var oldEnemies = previousEnemies ??= new List<Enemy>();
        var oldHostages = previousHostages ??= new List<Hostage>();
        var oldBreakables = previousBreakables ??= new List<Breakable>();
        var oldExplosives = previousExplosives ??= new List<Explosive>();

        // 1. start afresh; the explosives are released so they can be claimed again below
        CopyInto(enemyList, oldEnemies);
        CopyInto(hostageList, oldHostages);
        CopyInto(breakableList, oldBreakables);
        CopyInto(explosiveList, oldExplosives);
        for (int i = 0; i < explosiveList.Count; i++)
        {
            var x = explosiveList[i];
            if (!Alive(x)) continue;
            x.fromBomb = false;
            x.ParentExplosive = null;
        }
        enemyList.Clear();
        hostageList.Clear();
        breakableList.Clear();
        explosiveList.Clear();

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
                    if (layer == enemyLayer) TakeEnemy(struck);
                    else if (layer == hostageLayer) TakeHostage(struck);
                    else if (layer == breakableLayer) TakeBreakable(struck);
                    else if (layer == explosiveLayer) TakeExplosive(struck, owner);
                }
            }
        }

        // 5. un-highlight what left the zone
        for (int i = 0; i < oldEnemies.Count; i++)
            if (Alive(oldEnemies[i]) && !enemyList.Contains(oldEnemies[i])) oldEnemies[i].IsHighlighted = false;
        for (int i = 0; i < oldHostages.Count; i++)
            if (Alive(oldHostages[i]) && !hostageList.Contains(oldHostages[i])) oldHostages[i].IsHighlighted = false;
        for (int i = 0; i < oldBreakables.Count; i++)
            if (Alive(oldBreakables[i]) && !breakableList.Contains(oldBreakables[i])) oldBreakables[i].IsHighlighted = false;
        for (int i = 0; i < oldExplosives.Count; i++)
            if (Alive(oldExplosives[i]) && !explosiveList.Contains(oldExplosives[i])) oldExplosives[i].IsHighlighted = false;
        oldEnemies.Clear();
        oldHostages.Clear();
        oldBreakables.Clear();
        oldExplosives.Clear();

        // 6. hand over to the owner; an empty kind keeps the owner's last non-empty list
        if (owner != null && !owner.IsExploding)
        {
            if (enemyList.Count > 0) CopyInto(enemyList, owner.enemyList);
            if (hostageList.Count > 0) CopyInto(hostageList, owner.hostageList);
            if (breakableList.Count > 0) CopyInto(breakableList, owner.breakableList);
            if (explosiveList.Count > 0) CopyInto(explosiveList, owner.explosiveList);
        }
    }

    /// <summary>
    /// Takes over another launcher marker's findings as they stand: its lists become this marker's and the
    /// explosives it claimed stay claimed, with the trees below them, so nothing is released or rebuilt.
    /// A throw leaves its copy of the aim this way; rebuilding the claims from scratch while the bomb flies
    /// can settle on another tree, in which a barrel the preview showed belongs to no one that goes off.
    /// </summary>
    internal void TakeOver(BombSpot from)
    {
        if (from == this) return;
        CopyInto(from.enemyList, enemyList);
        CopyInto(from.hostageList, hostageList);
        CopyInto(from.breakableList, breakableList);
        CopyInto(from.explosiveList, explosiveList);
        // emptied without a release: hiding the old marker must not un-highlight or unclaim what moved here
        from.enemyList.Clear();
        from.hostageList.Clear();
        from.breakableList.Clear();
        from.explosiveList.Clear();
    }

    /// <summary>Un-highlights and releases everything listed and empties the lists (on hide and on removal).</summary>
    private void Release()
    {
        for (int i = 0; i < enemyList.Count; i++)
            if (Alive(enemyList[i])) enemyList[i].IsHighlighted = false;
        enemyList.Clear();
        for (int i = 0; i < hostageList.Count; i++)
            if (Alive(hostageList[i])) hostageList[i].IsHighlighted = false;
        hostageList.Clear();
        for (int i = 0; i < breakableList.Count; i++)
            if (Alive(breakableList[i])) breakableList[i].IsHighlighted = false;
        breakableList.Clear();
        for (int i = 0; i < explosiveList.Count; i++)
        {
            var x = explosiveList[i];
            if (!Alive(x)) continue;
            x.ParentExplosive = null;
            x.fromBomb = false;
            x.IsHighlighted = false;
        }
        explosiveList.Clear();
    }

    /// <summary>The explosive whose direct child this marker is, or none.</summary>
    private Explosive? Owner()
    {
        var parent = SceneObject.Parent;
        var o = parent?.GetComponent<Explosive>();
        return Alive(o) ? o : null;
    }

    private void TakeEnemy(SceneObject struck)
    {
        var e = struck.GetComponentInParent<Enemy>();
        if (e == null || enemyList.Contains(e)) return;
        e.IsHighlighted = true;
        enemyList.Add(e);
    }

    private void TakeHostage(SceneObject struck)
    {
        var h = struck.GetComponentInParent<Hostage>();
        if (h == null || hostageList.Contains(h)) return;
        h.IsHighlighted = true;
        hostageList.Add(h);
    }

    private void TakeBreakable(SceneObject struck)
    {
        var b = struck.GetComponentInParent<Breakable>();
        if (b == null || breakableList.Contains(b)) return;
        b.IsHighlighted = true;
        breakableList.Add(b);
    }

    private void TakeExplosive(SceneObject struck, Explosive? owner)
    {
        var x = struck.GetComponentInParent<Explosive>();
        if (x == null || explosiveList.Contains(x)) return;
        if (x == ParentExplosive) return;
        if (!x.IsUnclaimed) return;
        if (owner != null) x.ParentExplosive = owner;
        else x.fromBomb = true;
        x.IsHighlighted = true;
        explosiveList.Add(x);
    }

    private static void CopyInto<T>(List<T> from, List<T> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Add(from[i]);
    }

    public void CheckContent(ContentCheck check)
    {
        if (resolution < 1) check.Error(nameof(resolution), $"must be at least 1 (the fan's angle step is 360 / resolution), found {resolution}");
    }
}
