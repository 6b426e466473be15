/*
 * Checks that settings are saved, take effect at once and are applied again by the next run. Most
 * tests make a ShippedGame over the temporary folder, and a second instance over the same folder
 * stands for a restart. The volume tests instead save their values first, run the launcher
 * headless and measure the rendered audio file. Others follow the music voice across scenes and
 * feed a slow clock to the engine to see whether the drawn resolution drops. Saved values must be
 * in the store before the game is created.
 */
using System.Globalization;
using Arcburst.Game.Audio;
using Arcburst.Game.Core;
using Arcburst.Game.Services;
using Arcburst.Game.UI;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Localization;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Tests.UI;

/// <summary>The settings page: saved in the store, applied at start-up and at once.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>Loudest sample of an --audio-out render of the scene with these volumes saved.</summary>
    private float Peak(string scene, string? script, int music, int sfx, double seconds)
    {
        // Each combination of scene and volumes gets its own folder, so the store, script and
        // sound file of one render do not mix with another's.
        string folder = data.File($"{scene}-{music}-{sfx}");
        var store = KeyValueStore.Open(folder);
        store.SetInt(GameSettings.MusicVolumeKey, music);
        store.SetInt(GameSettings.SfxVolumeKey, sfx);
        string wav = Path.Combine(folder, "mix.wav");
        // The seconds are written in the invariant culture, so a decimal comma on the test machine
        // cannot change the argument.
        var args = new List<string> { "--headless", "--level", scene, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", folder, "--audio-out", wav };
        if (script != null)
        {
            string path = Path.Combine(folder, "input.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--input", path]);
        }
        var launcher = new GameLauncher([typeof(GameInfo).Assembly], null) { Out = TextWriter.Null, Error = TextWriter.Null };
        Assert.Equal(0, launcher.Run([.. args]));
        using var stream = File.OpenRead(wav);
        var (samples, _, _) = WavDecoder.Decode(stream);
        // Absolute values make a negative swing count as loud as a positive one. Max throws on an
        // empty sequence, so a render without samples returns 0, which reads as silence.
        return samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
    }

    public static TheoryData<string, bool, int, int, bool> Buses => new()
    {
        // scene, with Level 1's winning throw (its blast, thuds and jingle), music %, effects %, heard
        { "SC Start", false, 100, 100, true },
        { "SC Start", false, 0, 100, false },    // the menu plays only the music bed
        { "SC Level 1", true, 0, 100, true },    // the level's effects alone
        { "SC Level 1", true, 0, 0, false },
        { "SC Level 1", true, 100, 0, true },    // the bed goes on in the level
    };

    [Theory]
    [MemberData(nameof(Buses))]
    public void A_volume_set_to_zero_silences_its_bus_in_the_rendered_mix(string scene, bool throws, int music, int sfx, bool heard)
    {
        float peak = Peak(scene, throws ? ShippedGame.LevelScript(scene) : null, music, sfx, 7);
        // The two limits leave a gap on purpose: a peak of 0.005 fails whether sound or silence
        // was expected, so a faint leak cannot pass as either.
        if (heard) Assert.True(peak > 0.01f, $"peak {peak}");
        else Assert.True(peak < 1e-4f, $"peak {peak}");
    }

    [Fact]
    public void Every_choice_is_saved_and_a_new_run_starts_with_it()
    {
        var first = new ShippedGame(data.Path).Open("SC Start");
        first.Run(0.5);
        first.Ui.OnOptionsDown();
        first.Run(0.5);
        var page = first.Ui.pageOptions!.GetComponent<UISettings>()!;
        Assert.Equal("English", page.languageValue!.text);
        // Each call moves one setting off its starting value: English to French, then haptics off,
        // full screen on and lower detail off. The effects volume is left alone as a control and
        // must still be 1 in the second run.
        page.OnLanguageDown();
        page.OnHapticsDown();
        page.OnFullScreenDown();
        page.OnReduceDetailDown();
        page.musicSlider!.Value = 0.25f;
        first.Run(0.2);
        Assert.Equal("Français", page.languageValue.text);
        Assert.Equal("settings.off", page.hapticsValue!.term);
        Assert.False(HapticManager.Instance!.Enabled);
        Assert.False(GameManager.FrameRateCheck);
        Assert.Equal(0.25f, AudioManager.Instance!.MusicVolume);

        // A new instance over the same folder has only the saved file to go by, so the values
        // below show what was stored and applied at start-up, before the settings page is opened.
        var again = new ShippedGame(data.Path).Open("SC Start");
        again.Run(0.5);
        Assert.Equal("fr", Localizer.CurrentLanguage);
        Assert.Equal("JOUER", Localizer.Translate("start.play"));
        Assert.False(HapticManager.Instance!.Enabled);
        Assert.False(GameManager.FrameRateCheck);
        Assert.Equal(0.25f, AudioManager.Instance!.MusicVolume);
        Assert.Equal(1f, AudioManager.Instance.SfxVolume);
        // the host is asked for full screen once (it clears the request when it applies it)
        Assert.True(WindowState.Of(again.Engine).FullScreenAsked);
        again.Ui.OnOptionsDown();
        again.Run(0.5);
        var shown = again.Ui.pageOptions!.GetComponent<UISettings>()!;
        Assert.Equal(0.25f, shown.musicSlider!.Value);
        Assert.Equal("settings.on", shown.fullScreenValue!.term);
    }

    [Fact]
    public void Without_saved_settings_nothing_is_forced_and_everything_is_on()
    {
        var game = new ShippedGame(data.Path).Open("SC Start");
        game.Run(0.5);
        // Null means no request at all, which differs from a saved false: the window is left as
        // the host made it.
        Assert.Null(WindowState.Of(game.Engine).FullScreenAsked);
        Assert.True(GameManager.FrameRateCheck);
        Assert.True(HapticManager.Instance!.Enabled);
        Assert.Equal(1f, AudioManager.Instance!.MusicVolume);
    }

    /// <summary>
    /// Counts only units that are alive, playing and holding the music asset, so sound effects and
    /// finished voices do not disturb the check for a single bed.
    /// </summary>
    private static List<AudioUnit> MusicVoices() =>
        AudioManager.instance!.audioUnits.Where(u => u.IsAlive && u.IsPlaying && u.audioData?.AssetName == "AD Music Bed").ToList();

    [Fact]
    public void One_music_bed_goes_on_from_the_menu_into_the_level_and_the_next_without_starting_again()
    {
        var game = new ShippedGame(data.Path).Open("SC Start");
        game.Run(2);
        var bed = Assert.Single(MusicVoices());
        float before = bed.AudioSource.PlaybackTime;
        Assert.True(before > 1.5f, $"at {before} s");

        foreach (string scene in new[] { "SC Level 1", "SC Level 2" })
        {
            // The first change of scene goes through the menu's Return key, the second through the
            // next button. Both run one second afterwards.
            if (scene == "SC Level 1") game.Press(Arcburst.Platform.Input.Key.Return, 1);
            else { game.Ui.OnNextDown(); game.Run(1); }
            Assert.Equal(scene, game.Engine.Scenes.ActiveSceneName);
            Assert.Same(bed, Assert.Single(MusicVoices()));
            // The same voice could still have been rewound, so its position must also grow. A
            // restart on entering Level 1 would put it near 1 s, below the 1.5 s already passed.
            Assert.True(bed.AudioSource.PlaybackTime > before, "the bed went back to its start");
            before = bed.AudioSource.PlaybackTime;
        }
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(0, 1f)]
    public void Lower_detail_off_keeps_the_drawn_resolution_on_a_slow_machine(int reduceDetail, float scale)
    {
        KeyValueStore.Open(data.Path).SetInt(GameSettings.ReduceDetailKey, reduceDetail);
        var game = new ShippedGame(data.Path);
        // a machine drawing five frames a second: the wall clock moves 0.2 s a frame
        long frames = 0;
        // The clock reads the captured frame counter, so it moves only when the loop raises it.
        // The 240 frames make 48 s of wall time but 4 s of game time.
        game.Engine.Time.UseWallClock(() => frames * 0.2);
        game.Open("SC Level 1");
        for (int i = 0; i < 240; i++) { frames++; game.Engine.Frame(ShippedGame.Dt); }
        // With lower detail on, the slow frames bring the scale down to 0.5; with it off, the same
        // load must leave it at 1.
        Assert.Equal(scale, Platform.Rendering.Screen.RenderScale);
    }
}
