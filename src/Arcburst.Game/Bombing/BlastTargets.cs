using Arcburst.Game.Actors;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Bombing;

/// <summary>
/// What one blast reaches: the enemies, hostages, breakables and explosives a marker lists or an explosive
/// was handed, with the steps every holder shares. The lists are kept and refilled, never replaced, so a
/// marker that refreshes every frame allocates nothing.
/// </summary>
public sealed class BlastTargets
{
    public readonly List<Enemy> enemyList = new();
    public readonly List<Hostage> hostageList = new();
    public readonly List<Breakable> breakableList = new();
    public readonly List<Explosive> explosiveList = new();

    public int Count => enemyList.Count + hostageList.Count + breakableList.Count + explosiveList.Count;

    // ------------------------------------------------------------------ collecting

    /// <summary>Lists and highlights the target unless it is listed already; false when it was.</summary>
    public bool Take(Enemy enemy) => Take(enemyList, enemy);
    public bool Take(Hostage hostage) => Take(hostageList, hostage);
    public bool Take(Breakable breakable) => Take(breakableList, breakable);
    /// <summary>The caller claims the explosive first: its highlight shows its marker, which must know the claimer.</summary>
    public bool Take(Explosive explosive) => Take(explosiveList, explosive);

    /// <summary>Empties the lists without touching what they held.</summary>
    public void Clear()
    {
        enemyList.Clear();
        hostageList.Clear();
        breakableList.Clear();
        explosiveList.Clear();
    }

    // ------------------------------------------------------------------ copying

    /// <summary>Makes every list a copy of <paramref name="from"/>'s.</summary>
    public void CopyFrom(BlastTargets from)
    {
        CopyInto(from.enemyList, enemyList);
        CopyInto(from.hostageList, hostageList);
        CopyInto(from.breakableList, breakableList);
        CopyInto(from.explosiveList, explosiveList);
    }

    /// <summary>
    /// Moves <paramref name="from"/>'s findings here as they stand and empties it without a release: the
    /// highlights and claims stay, now held by this set.
    /// </summary>
    public void TakeOver(BlastTargets from)
    {
        if (from == this) return;
        CopyFrom(from);
        from.Clear();
    }

    /// <summary>A marker's hand-over to its explosive: each kind found replaces the explosive's; a kind found empty keeps its last list.</summary>
    public void HandOverTo(BlastTargets to)
    {
        if (enemyList.Count > 0) CopyInto(enemyList, to.enemyList);
        if (hostageList.Count > 0) CopyInto(hostageList, to.hostageList);
        if (breakableList.Count > 0) CopyInto(breakableList, to.breakableList);
        if (explosiveList.Count > 0) CopyInto(explosiveList, to.explosiveList);
    }

    public static void CopyInto<T>(List<T> from, List<T> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Add(from[i]);
    }

    // ------------------------------------------------------------------ highlights and claims

    /// <summary>Frees the listed explosives' claims so another marker, or this one again, can claim them; highlights stay.</summary>
    public void Unclaim()
    {
        for (int i = 0; i < explosiveList.Count; i++)
        {
            var x = explosiveList[i];
            if (!Component.Alive(x)) continue;
            x.fromBomb = false;
            x.ParentExplosive = null;
        }
    }

    /// <summary>Un-highlights what this set lists and <paramref name="now"/> does not: what left a marker's zone since its last detection.</summary>
    public void UnhighlightMissingFrom(BlastTargets now)
    {
        UnhighlightMissing(enemyList, now.enemyList);
        UnhighlightMissing(hostageList, now.hostageList);
        UnhighlightMissing(breakableList, now.breakableList);
        UnhighlightMissing(explosiveList, now.explosiveList);
    }

    /// <summary>Un-highlights and unclaims everything listed and empties the lists (a marker hidden or removed).</summary>
    public void Release()
    {
        Unhighlight(enemyList);
        enemyList.Clear();
        Unhighlight(hostageList);
        hostageList.Clear();
        Unhighlight(breakableList);
        breakableList.Clear();
        for (int i = 0; i < explosiveList.Count; i++)
        {
            var x = explosiveList[i];
            if (!Component.Alive(x)) continue;
            x.ParentExplosive = null;
            x.fromBomb = false;
            x.IsHighlighted = false;
        }
        explosiveList.Clear();
    }

    // ------------------------------------------------------------------ the blast

    /// <summary>Kills the listed enemies and hostages and breaks the listed breakables; one failed break does not stop the rest.</summary>
    public void Strike()
    {
        for (int i = 0; i < enemyList.Count; i++)
            if (Component.Alive(enemyList[i])) enemyList[i].IsDead = true;
        for (int i = 0; i < hostageList.Count; i++)
            if (Component.Alive(hostageList[i])) hostageList[i].IsDead = true;
        for (int i = 0; i < breakableList.Count; i++)
        {
            var b = breakableList[i];
            if (!Component.Alive(b)) continue;
            try { b.Break(); }
            catch (Exception e) { Log.Warning($"breaking '{b.Name}' failed: {e.Message}"); }
        }
    }

    /// <summary>Sets off every live explosive of the list but <paramref name="except"/> (the one that claimed the blast's source).</summary>
    public static void SetOff(List<Explosive> explosives, Explosive? except = null)
    {
        for (int i = 0; i < explosives.Count; i++)
        {
            var x = explosives[i];
            if (!Component.Alive(x) || x == except) continue;
            x.Explode();
        }
    }

    /// <summary>The whole blast: <see cref="Strike"/>, then the listed explosives go off.</summary>
    public void Blast(Explosive? except = null)
    {
        Strike();
        SetOff(explosiveList, except);
    }

    // ------------------------------------------------------------------

    private static bool Take<T>(List<T> list, T target) where T : Component, IHighlightable
    {
        if (list.Contains(target)) return false;
        target.IsHighlighted = true;
        list.Add(target);
        return true;
    }

    private static void Unhighlight<T>(List<T> list) where T : Component, IHighlightable
    {
        for (int i = 0; i < list.Count; i++)
            if (Component.Alive(list[i])) list[i].IsHighlighted = false;
    }

    private static void UnhighlightMissing<T>(List<T> before, List<T> now) where T : Component, IHighlightable
    {
        for (int i = 0; i < before.Count; i++)
            if (Component.Alive(before[i]) && !now.Contains(before[i])) before[i].IsHighlighted = false;
    }
}
