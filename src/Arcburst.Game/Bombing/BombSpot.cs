using System.Numerics;
using Arcburst.Game.Actors;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Physics;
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

    // a fan of more rays than this is cast afresh every time rather than kept
    private const long MaxKeptRays = 1 << 16;
    // the fan's rays as last cast: what each struck first (angles outer, heights inner), and the fan they belong to
    [Transient] private readonly RegionWatch region = new();
    [Transient] private Collider?[] struck = [];
    [Transient] private bool rayResultsKept;
    [Transient] private float keptX;
    [Transient] private float keptZ;
    [Transient] private float keptRadius;
    [Transient] private int keptResolution;
    [Transient] private int keptHeight;
    [Transient] private int keptMask;

    /// <summary>Detections that cast rays, and those that cast none and reused the last ones (for tests).</summary>
    [Transient] internal int FansCast;
    [Transient] internal int FansReused;

    /// <summary>What a blast here reaches, as of the last detection.</summary>
    public BlastTargets Targets => targets;
    public List<Enemy> enemyList => targets.enemyList;
    public List<Hostage> hostageList => targets.hostageList;
    public List<Breakable> breakableList => targets.breakableList;
    public List<Explosive> explosiveList => targets.explosiveList;

    protected override void OnUpdate() => Detect();

    protected override void OnDisable() => targets.Release();

    /// <summary>One detection: cast the fan (or reuse its rays), relist and rehighlight, un-highlight what left, hand over to the owner.</summary>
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
        int mask = raycastLayerMask.value;
        if (resolution >= 1 && raycastHeight >= 0 && mask != 0) Fan(p, mask, owner);

        // 5. un-highlight what left the zone
        previous.UnhighlightMissingFrom(targets);
        previous.Clear();

        // 6. hand over to the owner; an empty kind keeps the owner's last non-empty list
        if (owner != null && !owner.IsExploding) targets.HandOverTo(owner.Targets);
    }

    /// <summary>
    /// Takes what each ray of the fan strikes first. The rays' results are kept: while neither the fan nor
    /// anything on the mask within its reach has changed since they were cast, casting them again would
    /// strike the same colliders, so only the listing is done again (claims and layers are read afresh).
    /// </summary>
    private void Fan(Vector3 p, int mask, Explosive? owner)
    {
        var layers = new TargetLayers(Layers.NameToLayer("Enemy"), Layers.NameToLayer("Hostage"),
            Layers.NameToLayer("Breakable"), Layers.NameToLayer("Explosive"));
        int levels = raycastHeight + 1;
        long rays = (long)(resolution + 1) * levels;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z) || !(radius > 0f) || !float.IsFinite(radius) || rays > MaxKeptRays)
        {
            // a fan nothing can be kept of: every ray as it comes
            rayResultsKept = false;
            FansCast++;
            for (int i = 0; i <= resolution; i++)
                for (int j = 0; j < levels; j++) Classify(Cast(p, i, j, mask), owner, layers);
            return;
        }

        var world = PhysicsQueries.World;
        bool sameFan = rayResultsKept && SameBits(p.X, keptX) && SameBits(p.Z, keptZ) && SameBits(radius, keptRadius)
            && resolution == keptResolution && raycastHeight == keptHeight && mask == keptMask;
        // the look syncs the world as the first ray would, so both ways leave it alike
        float pad = 0.01f + 1e-5f * (MathF.Abs(p.X) + MathF.Abs(p.Z) + radius + levels);
        var min = new Vector3(p.X - radius - pad, 0.5f - pad, p.Z - radius - pad);
        var max = new Vector3(p.X + radius + pad, raycastHeight + 0.5f + pad, p.Z + radius + pad);
        bool changed = world.RegionChanged(region, min, max, mask);
        bool reuse = sameFan && !changed;
        if (!reuse)
        {
            if (struck.Length < rays) struck = new Collider?[rays];
            keptX = p.X;
            keptZ = p.Z;
            keptRadius = radius;
            keptResolution = resolution;
            keptHeight = raycastHeight;
            keptMask = mask;
        }

        bool settled = true, reused = reuse;
        int k = 0;
        for (int i = 0; i <= resolution; i++)
        {
            for (int j = 0; j < levels; j++, k++)
            {
                var c = reuse ? struck[k] : struck[k] = Cast(p, i, j, mask);
                if (c == null) continue;
                long stamp = world.EditStamp;
                Classify(c, owner, layers);
                if (world.EditStamp == stamp) continue;
                // listing moved or switched something: the rest of the fan is cast on the world as it is now,
                // and what was kept no longer matches one look
                reuse = false;
                reused = false;
                settled = false;
            }
        }
        if (reused) FansReused++;
        else FansCast++;
        rayResultsKept = settled;
        if (!settled) region.Invalidate();
    }

    /// <summary>The collider ray <paramref name="j"/> of angle <paramref name="i"/> strikes first, or none.</summary>
    private Collider? Cast(Vector3 p, int i, int j, int mask)
    {
        float a = i * (360f / resolution) * EulerMath.Deg2Rad;
        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        var origin = new Vector3(p.X, j + 0.5f, p.Z);
        return PhysicsQueries.Raycast(origin, dir, radius, mask, out var hit) ? hit.Collider : null;
    }

    private readonly record struct TargetLayers(int Enemy, int Hostage, int Breakable, int Explosive);

    private void Classify(Collider? c, Explosive? owner, in TargetLayers layers)
    {
        if (c == null) return;
        var o = c.SceneObject;
        int layer = o.Layer;
        if (layer == layers.Enemy) Take(o.GetComponentInParent<Enemy>());
        else if (layer == layers.Hostage) Take(o.GetComponentInParent<Hostage>());
        else if (layer == layers.Breakable) Take(o.GetComponentInParent<Breakable>());
        else if (layer == layers.Explosive) TakeExplosive(o, owner);
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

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
        else check.InRange(nameof(resolution), resolution, ContentLimits.Rays);
        check.InRange(nameof(raycastHeight), raycastHeight, ContentLimits.RayRows);
    }
}
