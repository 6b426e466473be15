using System.Collections;
using Arcburst.Game.Actors;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Bombing;

/// <summary>
/// An explosive object (a barrel): a blast sets it off instead of killing it. It carries its own marker,
/// shown while it is highlighted, whose findings it keeps; set off, it shows its explosion at once and
/// 0.2 seconds later kills, breaks and sets off what it was handed, then disappears.
/// </summary>
public sealed class Explosive : Behaviour, IHighlightable
{
    /// <summary>Seconds between being set off and acting on its lists: one link of a chain.</summary>
    public const float ChainDelay = 0.2f;

    /// <summary>The explosive's own marker: a direct child carrying a <see cref="BombSpot"/>, inactive at rest.</summary>
    public SceneObject? bombSpot;
    public ObjectTemplate? explosionTemplate;
    public ObjectTemplate? fireTemplate;
    /// <summary>Claim: the explosive whose marker claimed this one.</summary>
    public Explosive? ParentExplosive;
    /// <summary>Claim: true while a marker that belongs to no explosive holds this one.</summary>
    public bool fromBomb;
    private bool isHighlighted;
    private bool isBombSpotShown;
    /// <summary>True from the moment it is set off; its marker hands nothing over any more.</summary>
    public bool IsExploding;

    [Transient] private TweenOutlineWidth? outlineTween;
    // what its marker last handed over
    [Transient] private readonly BlastTargets targets = new();

    /// <summary>What this explosive's blast reaches: its marker's last non-empty findings of each kind.</summary>
    public BlastTargets Targets => targets;
    public List<Enemy> enemyList => targets.enemyList;
    public List<Hostage> hostageList => targets.hostageList;
    public List<Breakable> breakableList => targets.breakableList;
    public List<Explosive> explosiveList => targets.explosiveList;

    /// <summary>Claimed by no marker (a claimer that is gone counts as none).</summary>
    public bool IsUnclaimed => !fromBomb && !Alive(ParentExplosive);

    public bool IsHighlighted
    {
        get => isHighlighted;
        set
        {
            if (!SceneObject.ActiveSelf) return;
            isHighlighted = value;
            var tween = OutlineTween;
            if (tween != null) tween.State = value;
            if (isBombSpotShown == isHighlighted) return;
            IsBombSpotShown = isHighlighted;
            var spot = Spot;
            if (isHighlighted)
            {
                // the marker must never list the explosive that claimed this one
                if (spot != null) spot.ParentExplosive = ParentExplosive;
            }
            else
            {
                ParentExplosive = null;
                if (spot != null) spot.ParentExplosive = null;
            }
        }
    }

    public bool IsBombSpotShown
    {
        get => isBombSpotShown;
        set
        {
            isBombSpotShown = value;
            if (SceneObject.Alive(bombSpot)) bombSpot!.SetActive(value);
        }
    }

    /// <summary>Sets the explosive off: explosion now, kills and the next link after <see cref="ChainDelay"/>.</summary>
    public void Explode()
    {
        IsExploding = true;
        // each call runs its own delayed blast, as a second set-off does
        StartRoutine(NextExplode());
        if (explosionTemplate != null) SceneObject.Engine?.Instantiate(explosionTemplate, Transform.Position);
        var children = SceneObject.Children;
        if (children.Count > 0) children[0].SetActive(false);
        if (SceneObject.Alive(bombSpot) && bombSpot!.Children.Count > 0) bombSpot.Children[0].SetActive(false);
    }

    private IEnumerator NextExplode()
    {
        yield return new WaitSeconds(ChainDelay);
        targets.Blast(except: ParentExplosive);
        SceneObject.Engine?.Destroy(SceneObject);
    }

    private TweenOutlineWidth? OutlineTween
    {
        get
        {
            if (!Alive(outlineTween)) outlineTween = GetComponent<TweenOutlineWidth>();
            return outlineTween;
        }
    }

    private BombSpot? Spot => SceneObject.Alive(bombSpot) ? bombSpot!.GetComponent<BombSpot>() : null;
}
