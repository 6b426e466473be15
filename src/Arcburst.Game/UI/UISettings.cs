using Arcburst.Game.Services;
using Arcburst.Platform.Core;
using Arcburst.Platform.Localization;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>
/// The settings page: two volume sliders and the switches (haptics, language, full screen, lower detail
/// on slow machines). Every change is saved and applied at once; the labels show the state in the chosen
/// language, each language named in its own.
/// </summary>
public sealed class UISettings : Behaviour
{
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Text? hapticsValue;
    public Text? languageValue;
    public Text? fullScreenValue;
    public Text? reduceDetailValue;
    public string onTerm = "settings.on";
    public string offTerm = "settings.off";
    /// <summary>Each table's name for its own language.</summary>
    public string languageNameTerm = "language.name";

    [Transient] private float shownMusic = -1f;
    [Transient] private float shownSfx = -1f;

    /// <summary>Bound to the page's showing: the controls take the saved values.</summary>
    public void Refresh()
    {
        shownMusic = GameSettings.MusicVolume;
        shownSfx = GameSettings.SfxVolume;
        if (Alive(musicSlider)) musicSlider!.SetValueWithoutNotify(shownMusic);
        if (Alive(sfxSlider)) sfxSlider!.SetValueWithoutNotify(shownSfx);
        Label(hapticsValue, GameSettings.Haptics);
        Label(fullScreenValue, GameSettings.FullScreen);
        Label(reduceDetailValue, GameSettings.ReduceDetail);
        if (Alive(languageValue))
        {
            string code = Localizer.CurrentLanguage;
            languageValue!.term = "";
            languageValue.text = Localizer.Translate(languageNameTerm, code);
        }
    }

    // the sliders are read each frame: a drag moves them without a callback of ours
    protected override void OnUpdate()
    {
        // until the page has shown the saved values the sliders hold the authored ones
        if (shownMusic < 0f) return;
        if (Alive(musicSlider) && musicSlider!.Value != shownMusic)
        {
            shownMusic = musicSlider.Value;
            GameSettings.MusicVolume = shownMusic;
        }
        if (Alive(sfxSlider) && sfxSlider!.Value != shownSfx)
        {
            shownSfx = sfxSlider.Value;
            GameSettings.SfxVolume = shownSfx;
        }
    }

    public void OnHapticsDown() { GameSettings.Haptics = !GameSettings.Haptics; Refresh(); }

    public void OnFullScreenDown() { GameSettings.FullScreen = !GameSettings.FullScreen; Refresh(); }

    public void OnReduceDetailDown() { GameSettings.ReduceDetail = !GameSettings.ReduceDetail; Refresh(); }

    /// <summary>The next language of the list, after the last the first; every text looks again.</summary>
    public void OnLanguageDown()
    {
        var list = Localizer.Languages;
        if (list.Count == 0) return;
        int at = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] == Localizer.CurrentLanguage) at = i;
        Localizer.SetLanguage(list[(at + 1) % list.Count]);
        Refresh();
    }

    private void Label(Text? label, bool on)
    {
        if (!Alive(label)) return;
        label!.term = on ? onTerm : offTerm;
    }

    /// <summary>Back to the page this one was opened from (the screen controller knows which).</summary>
    public void OnBackDown()
    {
        var ui = UIGame.instance;
        if (Alive(ui)) ui!.OnBackDown();
    }
}
