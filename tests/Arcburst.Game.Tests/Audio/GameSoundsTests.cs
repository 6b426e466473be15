/*
 * Tests the shipped content instead of sounds built in code. Two tests open the content library
 * and check the sound catalogue and the audio manager's resource. The last runs the start scene
 * headless for five seconds, once plain and once with a button click, writes both mixes to WAV
 * files and subtracts one from the other to isolate the click. That works only because two runs
 * with the same options produce the same samples.
 */
using Arcburst.Game.Audio;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Game.Tests.Audio;

/// <summary>The shipped sounds: their catalogue, the audio manager's resource, and what a run of the menu sounds like.</summary>
public sealed class GameSoundsTests : IDisposable
{
    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Holds the WAV files and the data directory of the runs; xUnit disposes the test instance,
    /// and the folder with it, after each test.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The order counts: the catalogue test compares it with the key order and uses each index as a
    /// position in the list.
    /// </summary>
    private static readonly string[] GameSounds =
    {
        "Button Click", "Throw", "Bomb Explosion", "Barrel Explosion", "Crate Break", "Body Thud",
        "Page In", "Page Out", "Tip Pop", "Success", "Failure", "Music Bed",
    };

    [Fact]
    public void The_catalogue_holds_every_game_sound_by_name_and_in_order()
    {
        var library = ContentLibrary.Open(ContentRoot, ComponentRegistry.Create(GameInfo.Assembly));
        var category = library.LoadAsset<AudioCategory>("AC Game Sounds")!;

        Assert.Equal(GameSounds, category.audioDataDictionary.Keys);
        // Name and position must lead to the same object, not just to equal ones.
        for (int i = 0; i < GameSounds.Length; i++) Assert.Same(category[GameSounds[i]], category[i]);
        Assert.All(category.audioDataList, d => Assert.All(d.clips, c => Assert.True(c.Length > 0.05f, $"{d}: {c}")));
        // The explosion has three clips with different names, so repeated blasts can vary.
        Assert.Equal(3, category["Bomb Explosion"]!.clips.Select(c => c.Name).Distinct().Count());
        var bed = category["Music Bed"]!;
        Assert.True(bed.loop);
        Assert.Equal(MixerGroup.Music, bed.mixerGroup);
        Assert.Equal(2, bed.clips[0].Channels);
        Assert.Equal(MixerGroup.UI, category["Button Click"]!.mixerGroup);
    }

    [Fact]
    public void The_audio_manager_resource_has_the_buses_and_exposes_the_five_volumes()
    {
        var library = ContentLibrary.Open(ContentRoot, ComponentRegistry.Create(GameInfo.Assembly));
        var engine = new Engine(new EngineOptions { Content = library, RethrowHookExceptions = true });
        var m = AudioManager.Instance!;
        // The names are sorted before comparing, so the order in which the mixer lists them does
        // not matter.
        Assert.Equal(
            ["Env Volume", "Music Volume", "Overlay Music Volume", "Sound FX Volume", "UI Volume"],
            m.audioMixer!.ExposedNames.Order());
        var buses = new[] { m.soundFxMixerGroup, m.uiMixerGroup, m.bgmMixerGroup, m.overlayBgmMixerGroup, m.envMixerGroup };
        Assert.Equal(["SoundFX", "UI", "Music", "OverlayMusic", "Env"], buses.Select(b => b!.Name));
        Assert.All(buses, b => Assert.Equal("Master", b!.Parent!.Name));
        Assert.NotNull(m.category);
        Assert.NotNull(m.Play("Button Click"));
        Assert.Contains(m.SceneObject, engine.Roots);
    }

    /// <summary>Plays a sound of the catalogue through the manager once game time reaches <see cref="at"/>.</summary>
    private sealed class PlayAt : Behaviour
    {
        public double at;
        public string sound = "";
        private bool done;

        protected internal override void OnUpdate()
        {
            // The flag is set before playing, so the sound starts once, in the first frame whose
            // time has reached the mark.
            if (done || Time.Now < at) return;
            done = true;
            AudioManager.Instance!.Play(sound);
        }
    }

    /// <summary>
    /// Runs the start scene for five seconds and returns the left channel of the recorded mix. A
    /// null clickAt leaves the run without a click.
    /// </summary>
    private float[] RunMenu(string wav, double? clickAt)
    {
        var options = new HostOptions
        {
            Headless = true, Level = "SC Start", Seconds = 5, AudioOutFile = temp.File(wav), DataDir = temp.File("data"),
            LogLevel = LogLevel.Warning,
        };
        var session = GameBootstrap.Start(options, ComponentRegistry.Create(GameInfo.Assembly), ContentRoot);
        if (clickAt is double at)
        {
            var probe = new SceneObject("Click Probe");
            var play = probe.AddComponent<PlayAt>();
            play.at = at;
            play.sound = "Button Click";
            // Carries the probe through scene loads, so it is still there when its time comes.
            session.Engine.KeepAcrossScenes(probe);
        }
        Assert.Equal(0, new HeadlessHost(options).Run(session.Engine));
        var clip = AudioClip.LoadWav(temp.File(wav));
        // Two channels at 48000 Hz for exactly five seconds, 240000 samples per channel, so both
        // runs can be compared index by index.
        Assert.Equal((2, 48000, 5 * 48000), (clip.Channels, clip.Frequency, clip.Samples));
        var left = new float[clip.Samples];
        for (int i = 0; i < left.Length; i++) left[i] = clip.GetSample(i, 0);
        return left;
    }

    [Fact]
    public void The_menu_plays_its_music_bed_and_a_click_through_the_manager_shows_in_the_mix()
    {
        var plain = RunMenu("menu.wav", clickAt: null);
        // the bed fades in over 1.5 s, then plays at a steady level
        Assert.True(Rms(plain.AsSpan(0, Rate / 10)) < 0.005);
        // The second argument is a length: this measures from second 2 to the end, after the
        // fade-in is over.
        Assert.InRange(Rms(plain.AsSpan(2 * Rate, 3 * Rate)), 0.02, 0.2);

        var clicked = RunMenu("click.wav", clickAt: 3.0);
        // The music is the same in both runs and cancels out, so what remains is the click alone.
        var difference = new float[plain.Length];
        for (int i = 0; i < plain.Length; i++) difference[i] = clicked[i] - plain[i];
        // the runs are the same to the sample until the click (its frame's share starts 1/60 s before 3 s)...
        int start = Array.FindIndex(difference, d => d != 0f);
        // The first differing sample must fall between about 2.983 s and 2 ms later.
        Assert.InRange(start / (double)Rate, 3.0 - 1 / 60.0, 3.0 - 1 / 60.0 + 0.002);
        // ...then the click, a short bright tick, and then nothing again
        int end = Array.FindLastIndex(difference, d => d != 0f);
        // From first to last differing sample the click lasts 50 to 90 ms; a difference that
        // lingered after it would stretch this span.
        Assert.InRange((end - start) / (double)Rate, 0.05, 0.09);
        var click = difference.AsSpan(start, end - start);
        Assert.InRange(Peak(click), 0.2, 0.8);
        Assert.InRange(Frequency(click.ToArray()), 1000, 3000);
    }
}
