using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Levels;

/// <summary>
/// The stage and level catalogue. Content must give at least one stage, a first stage with at least one
/// level (play falls back to it), and every level a name and a scene that exists.
/// </summary>
public sealed class GlobalData : DataAsset, IContentChecked
{
    public List<StageData> stages = new();

    public void CheckContent(ContentCheck check)
    {
        if (stages.Count == 0) { check.Error("stages", "the catalogue needs at least one stage"); return; }
        if (stages[0] == null || stages[0].levels.Count == 0)
            check.Error("stages[0].levels", "the first stage needs at least one level (play starts over there)");
        for (int s = 0; s < stages.Count; s++)
        {
            var stage = stages[s];
            if (stage == null) { check.Error($"stages[{s}]", "a stage cannot be empty; give it levels: []"); continue; }
            for (int l = 0; l < stage.levels.Count; l++)
            {
                var level = stage.levels[l];
                string at = $"stages[{s}].levels[{l}]";
                if (level == null) { check.Error(at, "a level needs a name and a scene"); continue; }
                if (string.IsNullOrWhiteSpace(level.name)) check.Error(at + ".name", "a level needs a name");
                if (string.IsNullOrWhiteSpace(level.scene)) check.Error(at + ".scene", "a level needs the name of its scene");
                else if (!check.SceneExists(level.scene)) check.Error(at + ".scene", $"no scene named '{level.scene}' in scenes/");
            }
        }
    }
}
