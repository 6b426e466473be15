using System.Globalization;
using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// Shows which level is open: the localised <see cref="term"/> (a format) with the level's number (its place in the
/// catalogue, from 1) put in for {0}. The level is the catalogue's level of the open scene, else the saved one.
/// </summary>
public sealed class UILevelName : Behaviour
{
    public Text? text;
    public string term = "level.title";

    protected override void OnFirstFrame() => Refresh();

    public void Refresh()
    {
        var label = Alive(text) ? text! : GetComponent<Text>();
        if (label == null) return;
        int number = LevelNumber(SceneObject.Engine!.Scenes.ActiveSceneName);
        label.term = "";
        if (number <= 0) { label.text = ""; return; }
        Localizer.TryTranslate(term, out var format);
        string shown;
        try { shown = string.Format(CultureInfo.CurrentCulture, format, number); }
        catch (FormatException)
        {
            Log.Warning($"the text of '{term}' is not a format with {{0}}: '{format}'");
            shown = format;
        }
        label.text = shown;
    }

    /// <summary>1-based place of the scene's level in the whole catalogue; 0 when neither the scene nor the saved position names one.</summary>
    public static int LevelNumber(string scene)
    {
        var all = LevelManager.AllLevels;
        for (int i = 0; i < all.Count; i++)
            if (all[i] != null && all[i].scene == scene) return i + 1;
        var current = LevelManager.currentLevel;
        return current == null ? 0 : all.IndexOf(current) + 1;
    }
}
