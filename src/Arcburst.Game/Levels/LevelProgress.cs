using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Levels;

/// <summary>
/// What the player has earned, kept beside the saved position and never touching it: each level's best
/// stars (0 until it is cleared) under "stars.NAME", and the furthest level unlocked, a place in the whole
/// catalogue from 0, under "unlockedLevel". Keys are looked up by level name, so a level moved to another
/// stage keeps its stars.
/// </summary>
public static class LevelProgress
{
    public const string StarsKeyPrefix = "stars.";
    public const string UnlockedKey = "unlockedLevel";
    public const string HintSeenKeyPrefix = "hintSeen.";
    public const int MaxStars = 3;

    /// <summary>The stars a win earns: 3 within par, 2 with one bomb more, 1 otherwise; without a par the fewest (one bomb) is par.</summary>
    public static int StarsFor(int bombsUsed, int par)
    {
        int target = par > 0 ? par : 1;
        if (bombsUsed <= target) return 3;
        return bombsUsed == target + 1 ? 2 : 1;
    }

    public static string StarsKey(LevelData level) => StarsKeyPrefix + level.name;

    /// <summary>Best stars earned on the level, 0 when it was never cleared (a hand-edited value is held to 0..3).</summary>
    public static int BestStars(LevelData level) => Math.Clamp(Prefs.GetInt(StarsKey(level)), 0, MaxStars);

    public static bool IsCleared(LevelData level) => BestStars(level) > 0;

    /// <summary>Place in the whole catalogue of the furthest level the player may open.</summary>
    public static int FurthestUnlocked => Math.Max(0, Prefs.GetInt(UnlockedKey));

    /// <summary>The first level is always open, and so is any level cleared or up to the furthest unlocked.</summary>
    public static bool IsUnlocked(int index)
    {
        var all = LevelManager.AllLevels;
        if (index < 0 || index >= all.Count) return false;
        return index <= FurthestUnlocked || (all[index] != null && IsCleared(all[index]));
    }

    /// <summary>
    /// Records a win on <paramref name="level"/> with that many bombs: its best stars rise (never fall) and
    /// the next level of the catalogue unlocks. Returns the stars this win earned.
    /// </summary>
    public static int RecordWin(LevelData level, int bombsUsed)
    {
        int stars = StarsFor(bombsUsed, level.par);
        if (stars > BestStars(level)) Prefs.SetInt(StarsKey(level), stars);
        var all = LevelManager.AllLevels;
        int index = all.IndexOf(level);
        int next = Math.Min(index + 1, all.Count - 1);
        if (index >= 0 && next > FurthestUnlocked) Prefs.SetInt(UnlockedKey, next);
        Log.Info($"{level} cleared with {bombsUsed} bomb(s), par {level.par}: {stars} star(s), best {BestStars(level)}");
        return stars;
    }

    /// <summary>Stars earned across a stage and the most it can give.</summary>
    public static (int earned, int total) StageStars(StageData stage)
    {
        int earned = 0, total = 0;
        foreach (var level in stage.levels)
        {
            if (level == null) continue;
            earned += BestStars(level);
            total += MaxStars;
        }
        return (earned, total);
    }

    /// <summary>Levels of the whole catalogue cleared at least once.</summary>
    public static int ClearedCount()
    {
        int n = 0;
        foreach (var level in LevelManager.AllLevels)
            if (level != null && IsCleared(level)) n++;
        return n;
    }

    /// <summary>True the first time it is asked for a level (its hint shows once), false ever after.</summary>
    public static bool FirstOpening(LevelData level)
    {
        string key = HintSeenKeyPrefix + level.name;
        if (Prefs.GetInt(key) != 0) return false;
        Prefs.SetInt(key, 1);
        return true;
    }

    /// <summary>The catalogue level whose scene is <paramref name="scene"/>: the saved one when it names that scene, else the first such.</summary>
    public static LevelData? LevelOfScene(string scene)
    {
        var current = LevelManager.currentLevel;
        if (current != null && string.Equals(current.scene, scene, StringComparison.Ordinal)) return current;
        foreach (var level in LevelManager.AllLevels)
            if (level != null && string.Equals(level.scene, scene, StringComparison.Ordinal)) return level;
        return null;
    }
}
