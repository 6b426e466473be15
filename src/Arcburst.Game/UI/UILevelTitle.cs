using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// The open level's title in the overlay, under its name (a localisation key or plain text). A level without
/// a title is named by the name line alone, so this line stays empty rather than repeat it; empty outside
/// the catalogue's levels too. Looks again when the language changes.
/// </summary>
public sealed class UILevelTitle : Behaviour
{
    public Text? text;
    [Transient] private int version = -1;

    protected override void OnUpdate()
    {
        if (version == Localizer.Version) return;
        version = Localizer.Version;
        Refresh();
    }

    public void Refresh()
    {
        var label = Alive(text) ? text! : GetComponent<Text>();
        if (label == null) return;
        label.term = "";
        var level = LevelProgress.LevelOfScene(SceneObject.Engine!.Scenes.ActiveSceneName);
        label.text = level == null || string.IsNullOrWhiteSpace(level.title) ? "" : TextUtils.KeyOrText(level.title);
    }
}
