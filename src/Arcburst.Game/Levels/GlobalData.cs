using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>
/// The stage and level catalogue. Content must give at least one stage, every stage at least one level
/// (an empty stage would strand the levels after it), and every level a name and a scene that exists.
/// </summary>
public sealed class GlobalData : DataAsset, IContentChecked
{
    public List<StageData> stages = new();
    /// <summary>Held by <c>--check-content --solve</c>: each stage's mean share of winning single throws below the stage before's.</summary>
    public bool winShareFalls;

    public void CheckContent(ContentCheck check)
    {
        if (stages == null || stages.Count == 0) { check.Error("stages", "the catalogue needs at least one stage, e.g. stages: [ { levels: [ { name: Level 1, scene: SC Level 1 } ] } ]"); return; }
        for (int s = 0; s < stages.Count; s++)
        {
            var stage = stages[s];
            if (stage == null) { check.Error($"stages[{s}]", "a stage cannot be empty; give it levels"); continue; }
            if (stage.levels == null || stage.levels.Count == 0)
            {
                check.Error($"stages[{s}].levels", "a stage needs at least one level; play would stop at an empty stage");
                continue;
            }
            for (int l = 0; l < stage.levels.Count; l++)
            {
                var level = stage.levels[l];
                string at = $"stages[{s}].levels[{l}]";
                if (level == null) { check.Error(at, "a level needs a name and a scene"); continue; }
                if (string.IsNullOrWhiteSpace(level.name)) check.Error(at + ".name", "a level needs a name");
                if (string.IsNullOrWhiteSpace(level.scene)) check.Error(at + ".scene", "a level needs the name of its scene");
                else if (!check.SceneExists(level.scene)) check.Error(at + ".scene", $"no scene named '{level.scene}' in scenes/");
                check.InRange(at + ".par", level.par, ContentLimits.Bombs);
                check.InRange(at + ".maxWinShare", level.maxWinShare, ContentLimits.Share);
            }
        }
    }
}
