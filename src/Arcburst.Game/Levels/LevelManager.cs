using Arcburst.Platform.Core;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Levels;

/// <summary>
/// The stage and level catalogue and the player's saved position in it. The position is two integers of
/// the key-value store, read afresh by every query; it may point past the end, where it names no level.
/// </summary>
public static class LevelManager
{
    public const string StageKey = "currentStageId";
    public const string LevelKey = "currentLevelId";

    // each engine binds its own catalogue (its own data manager's lists)
    private sealed class State
    {
        public List<StageData>? stages;
        public List<LevelData>? allLevels;
        public int endlessIndex;
        public readonly HashSet<int> warnedEmpty = new();
    }

    private static readonly EngineLocal<State> States = new(static () => new State());

    private static State Catalogue => States.Of(Engine.Current);

    /// <summary>Set to 0 when the catalogue is first used; nothing reads it.</summary>
    public static int endlessIndex { get => Catalogue.endlessIndex; set => Catalogue.endlessIndex = value; }

    /// <summary>The catalogue's own stage list (not a copy), bound on first use.</summary>
    private static List<StageData> Stages
    {
        get
        {
            var catalogue = Catalogue;
            if (catalogue.stages != null) return catalogue.stages;
            var data = DataManager.Instance?.globalData;
            if (data == null) Log.Error("the level catalogue is missing: no GlobalData on the data manager; there are no levels");
            catalogue.stages = data?.stages ?? new List<StageData>();
            catalogue.endlessIndex = 0;
            return catalogue.stages;
        }
    }

    /// <summary>Every level of every stage in play order; built once, later changes of the stages are not followed.</summary>
    public static List<LevelData> AllLevels
    {
        get
        {
            var catalogue = Catalogue;
            if (catalogue.allLevels != null) return catalogue.allLevels;
            var list = new List<LevelData>();
            foreach (var stage in Stages)
                if (stage?.levels != null) list.AddRange(stage.levels);
            catalogue.allLevels = list;
            return list;
        }
    }

    // a negative index in the store (a hand-edited file) counts as the first entry
    public static int CurrentStageIndex => Math.Max(0, Prefs.GetInt(StageKey));
    public static int currentLevelIndex => Math.Max(0, Prefs.GetInt(LevelKey));

    public static StageData? GetStage(int stageId)
    {
        var list = Stages;
        return stageId >= 0 && stageId < list.Count ? list[stageId] : null;
    }

    /// <summary>The current stage (a stage record, despite the name).</summary>
    public static StageData? CurrentLevel => GetStage(CurrentStageIndex);

    public static LevelData? GetLevel(int stageId, int levelId)
    {
        var stage = GetStage(stageId);
        if (stage?.levels == null || levelId < 0 || levelId >= stage.levels.Count) return null;
        return stage.levels[levelId];
    }

    public static LevelData? currentLevel => GetLevel(CurrentStageIndex, currentLevelIndex);

    /// <summary>Moves to the next stage (stored even past the last one) and returns it; none when the position names no level.</summary>
    public static StageData? NextStage()
    {
        if (currentLevel == null) return null;
        int next = CurrentStageIndex + 1;
        Store(StageKey, next);
        return next < Stages.Count ? Stages[next] : null;
    }

    /// <summary>
    /// Moves to the next level, into the next stage with levels when this one is done (an empty stage, which
    /// the content check refuses, is skipped with one warning); none at the end of the catalogue.
    /// </summary>
    public static LevelData? NextLevel()
    {
        if (currentLevel == null) return null;
        int i = currentLevelIndex;
        var level = GetLevel(CurrentStageIndex, i + 1);
        if (level != null)
        {
            Store(LevelKey, i + 1);
            return level;
        }
        Store(LevelKey, 0);
        var list = Stages;
        int next = CurrentStageIndex + 1;
        while (next < list.Count && list[next]?.levels is not { Count: > 0 })
        {
            if (Catalogue.warnedEmpty.Add(next)) Log.Warning($"stage {next} of the level catalogue has no levels; skipping it");
            next++;
        }
        Store(StageKey, next);
        return next < list.Count ? list[next].levels[0] : null;
    }

    /// <summary>The level before the current one in the current stage; none on a stage's first level.</summary>
    public static LevelData? LastLevel
    {
        get
        {
            int i = currentLevelIndex;
            if (i <= 0) return null;
            var stage = CurrentLevel;
            return stage != null && i - 1 < stage.levels.Count ? stage.levels[i - 1] : null;
        }
    }

    /// <summary>True on the last level of the last stage with levels (compared by name); false when the position names no level.</summary>
    public static bool isEndLevel
    {
        get
        {
            var level = currentLevel;
            var list = Stages;
            if (level == null) return false;
            for (int s = list.Count - 1; s >= 0; s--)
                if (list[s]?.levels is { Count: > 0 } last) return string.Equals(level.name, last[^1]?.name, StringComparison.Ordinal);
            return false;
        }
    }

    /// <summary>True when the saved position names no level (past the end, or in an empty stage).</summary>
    public static bool IsEndless => currentLevel == null;

    /// <summary>Moves to the level of that name; when several stages have one, the last such stage wins. <paramref name="isSkipBonus"/> has no effect.</summary>
    public static void SetCurrentLevel(string name, bool isSkipBonus) => MoveTo(name, byScene: false);

    /// <summary>As <see cref="SetCurrentLevel"/>, matching the level's scene instead of its name.</summary>
    public static void SetCurrentWithSceneName(string name) => MoveTo(name, byScene: true);

    private static void MoveTo(string text, bool byScene)
    {
        var list = Stages;
        for (int s = 0; s < list.Count; s++)
        {
            var stage = list[s];
            if (stage == null) continue;
            for (int l = 0; l < stage.levels.Count; l++)
            {
                var level = stage.levels[l];
                if (level == null || !string.Equals(byScene ? level.scene : level.name, text, StringComparison.Ordinal)) continue;
                Store(StageKey, s);
                Store(LevelKey, l);
                break;
            }
        }
    }

    /// <summary>
    /// Moves to the level whose scene is <paramref name="scene"/>, so that "next" goes on from the level that is open.
    /// A position that names that scene already stays (a scene listed twice keeps its place); a scene the catalogue
    /// does not list leaves the position alone.
    /// </summary>
    public static void FollowScene(string scene)
    {
        if (string.Equals(currentLevel?.scene, scene, StringComparison.Ordinal)) return;
        SetCurrentWithSceneName(scene);
    }

    /// <summary>The first level of that name in catalogue order.</summary>
    public static LevelData? GetLevel(string name)
    {
        foreach (var stage in Stages)
        {
            if (stage == null) continue;
            foreach (var level in stage.levels)
                if (level != null && string.Equals(level.name, name, StringComparison.Ordinal)) return level;
        }
        return null;
    }

    /// <summary>Back to the first level of the current stage.</summary>
    public static void ClearLevelProgress() => Store(LevelKey, 0);

    /// <summary>The current level's name; empty when the position names no level.</summary>
    public static string CurStageNum => currentLevel?.name ?? "";

    private static void Store(string key, int value)
    {
        Prefs.SetInt(key, value);
        if (Log.Enabled(LogLevel.Debug)) Log.Debug($"saved position: {key} = {value}");
    }
}
