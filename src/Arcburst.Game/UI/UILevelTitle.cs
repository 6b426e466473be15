using Arcburst.Game.Levels;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// The open level's title in the overlay, under its name (a localisation key or plain text). A level without
/// a title is named by the name line alone, so this line stays empty rather than repeat it; empty outside
/// the catalogue's levels too. Looks again when the language changes. After <see cref="showSeconds"/> of
/// play it fades out through the <see cref="CanvasGroup"/> beside it, so it never sits over the actors
/// while the player aims at them; a restart shows it again.
/// </summary>
public sealed class UILevelTitle : Behaviour
{
    public Text? text;
    /// <summary>Seconds of game time the title stays; 0 keeps it for good.</summary>
    public float showSeconds = 4f;
    public float fadeSeconds = 0.6f;
    [Transient] private int version = -1;
    [Transient] private float shown;
    [Transient] private CanvasGroup? fader;

    protected override void OnUpdate()
    {
        Fade();
        if (version == Localizer.Version) return;
        version = Localizer.Version;
        Refresh();
    }

    private void Fade()
    {
        // nothing to do once it has gone
        if (showSeconds <= 0 || shown > showSeconds + fadeSeconds) return;
        var group = fader ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        shown += Time.DeltaTime;
        float over = shown - showSeconds;
        group.alpha = over <= 0 ? 1f : fadeSeconds <= 0 ? 0f : Math.Clamp(1f - over / fadeSeconds, 0f, 1f);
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
