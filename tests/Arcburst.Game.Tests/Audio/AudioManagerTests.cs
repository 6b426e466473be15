/*
 * Drives the AudioManager through whole engine frames and checks its voices from play to release.
 * A played sound takes a voice from the idle pool or makes one, sounds under the playing area, and
 * returns to the pool when its clip ends, its fade-out ends or it is stopped. Other tests cover
 * the throttled queue, the mapping of master volumes to mixer decibels, bus routing and scene
 * loads. Each test builds its own AudioRig, and time moves only when that rig runs frames.
 */
using System.Numerics;
using Arcburst.Game.Audio;
using Arcburst.Platform.Core;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Game.Tests.Audio;

public sealed class AudioManagerTests
{
    private const float Dt = AudioRig.Dt;

    /// <summary>
    /// The clip is a constant level, so it is never silent while it sounds. In fade, X is the
    /// fade-in time and Y the fade-out time, both in seconds; delay holds the low and high ends of
    /// the draw.
    /// </summary>
    private static AudioData Sound(double seconds, MixerGroup group = MixerGroup.SoundFX, float level = 0.5f, bool loop = false,
        Vector2 fade = default, Vector2 delay = default, float pitch = 1f)
        => AudioRig.Sound(Level(level, (int)(seconds * Rate)), group, loop, fade, delay, pitch);

    /// <summary>
    /// Counts instead of asking whether the pool contains the voice, so a voice released twice
    /// shows up as 2.
    /// </summary>
    private static int TimesIdle(AudioManager m, AudioUnit unit) => m.idleAudioUnits!.Count(u => u == unit);

    // ------------------------------------------------------------------ the voice cycle and the pool

    [Fact]
    public void A_voice_plays_under_the_playing_area_then_parks_itself_idle_with_its_source_off()
    {
        var rig = new AudioRig();
        // Play on the data names no manager, yet the voice must land in the list of this rig's
        // manager.
        var unit = Sound(0.5).Play()!;
        var m = rig.Manager;

        Assert.Same(m.playingArea, unit.Transform.Parent);
        Assert.True(unit.AudioSource.Enabled);
        Assert.True(unit.IsPlaying);
        Assert.Equal([unit], m.audioUnits);
        Assert.True(m.SceneObject.KeptAcrossScenes);

        double took = rig.RunUntil(() => TimesIdle(m, unit) == 1);
        // The tolerance is a little more than one frame of 1/60 s, because a release can only be
        // seen between frames.
        Assert.Equal(0.5, took, 0.02);
        Assert.Same(m.idleArea, unit.Transform.Parent);
        Assert.False(unit.AudioSource.Enabled);
        Assert.False(unit.IsPlaying);
        // A parked voice gives up its id and its target, so it no longer follows anything while
        // idle.
        Assert.Equal(-1, unit.id);
        Assert.Null(unit.Target);
    }

    [Fact]
    public void The_voice_idle_longest_is_reused_first()
    {
        var rig = new AudioRig();
        var m = rig.Manager;
        var a = m.Play(Sound(0.1))!;
        var b = m.Play(Sound(0.2))!;
        var c = m.Play(Sound(0.3))!;
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        // The lengths of 0.1, 0.2 and 0.3 s make the voices finish in the order a, b, c, which is
        // then the order of the idle list.
        rig.RunUntil(() => m.idleAudioUnits!.Count == 3);
        Assert.Equal([a, b, c], m.idleAudioUnits!);

        Assert.Same(a, m.Play(Sound(1)));
        Assert.Same(b, m.Play(Sound(1)));
        Assert.Equal(3, m.audioUnits.Count);
    }

    [Fact]
    public void Two_plays_in_one_frame_with_one_idle_voice_reuse_it_then_make_a_new_one()
    {
        var rig = new AudioRig();
        var m = rig.Manager;
        var first = m.Play(Sound(0.1))!;
        rig.RunUntil(() => m.idleAudioUnits!.Count == 1);

        // The first play must take the voice out of the pool at once, or the second play in the
        // same frame would be given it too.
        var again = m.Play(Sound(1))!;
        var fresh = m.Play(Sound(1))!;
        Assert.Same(first, again);
        Assert.NotSame(first, fresh);
        Assert.Equal([first, fresh], m.audioUnits);
        Assert.True(again.IsPlaying && fresh.IsPlaying);
    }

    [Fact]
    public void Without_recycling_every_play_makes_a_voice_and_every_finished_voice_is_removed()
    {
        var rig = new AudioRig(m => m.enableRecycle = false);
        var m = rig.Manager;
        var first = m.Play(Sound(0.1))!;
        // With recycling off, a finished voice is destroyed instead of parked, so the wait is for
        // it to stop being alive.
        rig.RunUntil(() => !first.IsAlive);
        var second = m.Play(Sound(0.1))!;
        Assert.NotSame(first, second);
        Assert.Equal([first, second], m.audioUnits); // the list keeps the removed voice
        Assert.Empty(m.idleAudioUnits!);
    }

    // ------------------------------------------------------------------ when a play ends

    [Theory]
    [InlineData(1f, 0f, 0.25)]
    [InlineData(2f, 0f, 0.125)]     // a faster voice is done sooner...
    [InlineData(0.5f, 0f, 0.5)]     // ...a slower one later, never cut off before its end
    [InlineData(2f, 0.25f, 0.125)]  // the start delay comes first
    [InlineData(-0.3f, 0f, 25.0)]   // zero and below play at the slowest rate (0.01) rather than stalling
    public void The_voice_is_released_when_its_clip_has_really_ended(float pitch, float delay, double audible)
    {
        var rig = new AudioRig();
        // Equal ends make the delay draw a fixed value.
        var data = Sound(0.25, level: 0.5f, pitch: pitch, delay: new Vector2(delay, delay));
        var unit = rig.PlayInFrame(data);
        var m = rig.Manager;
        // PlayInFrame has already run one frame, so Dt is added to the time counted here. The
        // limit is raised because 0.25 s at rate 0.01 lasts 25 s.
        double played = Dt + rig.RunUntil(() => TimesIdle(m, unit) == 1, limit: 40);

        // the mix holds the whole clip at its own speed...
        int heard = rig.Mix.Samples.Count(s => s != 0f) / 2;
        // Samples are interleaved in two channels, so half the non-zero ones are the frames heard;
        // at pitch 2 the 0.25 s clip must fill 0.125 * Rate of them, give or take 2.
        Assert.InRange(heard, audible * Rate - 2, audible * Rate + 2);
        // ...and the release came at most two frames after the clip's end
        Assert.InRange(played - delay - audible, 0, 2 * Dt + 1e-6);
        Assert.Equal(1, TimesIdle(m, unit));
    }

    [Fact]
    public void A_looping_sound_keeps_its_voice_until_it_is_stopped()
    {
        var rig = new AudioRig();
        var unit = rig.PlayInFrame(Sound(0.1, loop: true));
        // 60 frames are one second, ten passes of the 0.1 s clip.
        rig.Frames(60);
        Assert.True(unit.IsPlaying);
        // A loop has no end to wait for, so no release may be scheduled.
        Assert.False(unit.IsCallPending(nameof(AudioUnit.OnAudioFinishPlaying)));
        unit.Stop();
        Assert.False(unit.IsPlaying);
        // With no fade-out, Stop parks the voice at once; no frame has run in between.
        Assert.Equal(1, TimesIdle(rig.Manager, unit));
    }

    // ------------------------------------------------------------------ fades

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]  // game time: at half speed the fade takes twice the frames
    public void A_fade_in_starts_silent_and_rises_linearly_over_its_game_time(float timeScale)
    {
        var rig = new AudioRig();
        rig.Engine.Time.TimeScale = timeScale;
        var unit = rig.PlayInFrame(Sound(3, fade: new Vector2(0.5f, 0f)), volume: 0.8f);
        Assert.Equal(0f, unit.AudioSource.volume);

        float step = Dt * timeScale;
        // The fade takes 30 frames at full speed and 60 at half speed. The loop below stops one
        // frame short, since the frame in which the timer reaches the fade time no longer raises
        // the multiplier.
        int frames = (int)Math.Round(0.5f / step);
        for (int k = 1; k < frames; k++)
        {
            rig.Frames(1);
            Assert.Equal(k * step / 0.5f, unit.fadeVolumeMultiplier, 4);
            // The source gets the play volume times the fade multiplier: halfway through the fade,
            // 0.8 * 0.5 = 0.4.
            Assert.Equal(0.8f * k * step / 0.5f, unit.AudioSource.volume, 4);
        }
        // once the timer reaches the fade time the multiplier keeps its last value, just below 1
        rig.Frames(2);
        float last = unit.fadeVolumeMultiplier;
        // At full speed one step is 1/30, so the value kept lies between about 0.933 and just
        // under 1.
        Assert.InRange(last, 1f - 2 * step / 0.5f, 1f - 1e-7f);
        rig.Frames(20);
        Assert.Equal(last, unit.fadeVolumeMultiplier);
    }

    [Fact]
    public void A_fade_out_starts_by_itself_when_its_time_of_the_clip_remains_and_releases_the_voice_once()
    {
        var rig = new AudioRig();
        var unit = rig.PlayInFrame(Sound(2, fade: new Vector2(0f, 0.5f)));
        var m = rig.Manager;
        rig.RunUntil(() => unit.isFadingOut);
        float remaining = unit.AudioSource.clip!.Length - unit.AudioSource.PlaybackTime;
        // The fade begins on the first frame that finds 0.5 s or less remaining, so up to two
        // frames of that time may already be gone.
        Assert.InRange(remaining, 0.5f - 2 * Dt, 0.5f);

        float before = unit.fadeVolumeMultiplier;
        rig.Frames(6);
        // Six frames are 0.1 s, a fifth of the fade, so the multiplier falls by 0.2.
        Assert.Equal(before - 6 * Dt / 0.5f, unit.fadeVolumeMultiplier, 3);
        rig.RunUntil(() => TimesIdle(m, unit) == 1);
        // Another 1.5 s passes so that a second release, if one were still due, would raise the
        // count.
        rig.Frames(90);
        Assert.Equal(1, TimesIdle(m, unit));
        Assert.False(unit.IsCallPending(nameof(AudioUnit.OnAudioFinishPlaying)));
    }

    [Fact]
    public void A_stopped_voice_fades_out_first_and_its_release_cancels_the_scheduled_call()
    {
        var rig = new AudioRig();
        var unit = rig.PlayInFrame(Sound(2, fade: new Vector2(0f, 0.3f)));
        var m = rig.Manager;
        // About 0.2 s into a 2 s clip the automatic fade is still far off, so the fade seen below
        // comes from Stop.
        rig.Frames(12);
        unit.Stop();
        Assert.True(unit.IsPlaying); // still sounding while it fades
        Assert.True(unit.isFadingOut);

        double took = rig.RunUntil(() => TimesIdle(m, unit) == 1);
        Assert.Equal(0.3, took, 0.02);
        // The release scheduled for the clip's natural end has to be dropped here, or it would
        // later hit a voice that is already parked or playing another sound.
        Assert.False(unit.IsCallPending(nameof(AudioUnit.OnAudioFinishPlaying)));
        rig.Frames(150); // past the clip's end: nothing releases it again
        Assert.Equal(1, TimesIdle(m, unit));
    }

    [Fact]
    public void A_scheduled_release_during_a_fade_out_ends_it_and_the_next_sound_starts_without_one()
    {
        var rig = new AudioRig();
        // at pitch 2 the clip ends after 0.5 s, a quarter of a second into its fade-out
        var unit = rig.PlayInFrame(Sound(1, fade: new Vector2(0f, 0.5f), pitch: 2f));
        var m = rig.Manager;
        double took = rig.RunUntil(() => TimesIdle(m, unit) == 1);
        Assert.Equal(0.5, took + Dt, 0.02);
        Assert.True(unit.isFadingOut);
        float frozen = unit.fadeVolumeMultiplier;
        // The fade starts with 0.5 s of clip left, which is 0.25 s of time at pitch 2, so only
        // half of the 0.5 s fade has run and the multiplier stops near 0.5.
        Assert.InRange(frozen, 0.4f, 0.6f);

        rig.Frames(60);
        Assert.Equal(1, TimesIdle(m, unit));
        // An idle voice no longer advances its fade. The flag and the multiplier stay as they were
        // until the next play resets them.
        Assert.Equal(frozen, unit.fadeVolumeMultiplier);

        var next = m.Play(Sound(1))!;
        Assert.Same(unit, next);
        Assert.False(next.isFadingOut);
        Assert.Equal(1f, next.fadeVolumeMultiplier);
    }

    // ------------------------------------------------------------------ the throttled queue

    [Fact]
    public void The_queue_keeps_one_more_than_its_limit_and_plays_one_per_gap_at_height_zero()
    {
        var rig = new AudioRig(m => { m.playQueueMaxLength = 2; m.playQueueGap = 0.1f; });
        var m = rig.Manager;
        var sound = Sound(2);
        for (int i = 0; i < 4; i++) m.PlayQueued(new Vector3(i, 2, 3), sound, 1f);
        // With a limit of 2 the queue takes three entries, and the fourth request is dropped.
        Assert.Equal(3, m.playQueue.Count);

        var startedAt = new List<long>();
        for (int frame = 1; frame <= 40; frame++)
        {
            // A growing voice list marks a start: the sound lasts 2 s, so no voice becomes idle
            // for reuse within these 40 frames.
            int before = m.audioUnits.Count;
            rig.Frames(1);
            if (m.audioUnits.Count > before) startedAt.Add(frame);
        }
        Assert.Equal([6L, 12L, 18L], startedAt); // 0.1 s is six frames
        // X tells which request was played, and Z has gone from 3 to 0. The third voice at X = 2
        // confirms first in, first out.
        Assert.Equal(new Vector3(0, 2, 0), m.audioUnits[0].Position);
        Assert.Equal(new Vector3(2, 2, 0), m.audioUnits[2].Position);

        // an empty queue does not run its timer: the next entry waits a full gap
        m.PlayQueued(Vector3.Zero, sound, 1f);
        rig.Frames(5);
        Assert.Equal(3, m.audioUnits.Count);
        rig.Frames(1);
        Assert.Equal(4, m.audioUnits.Count);
    }

    // ------------------------------------------------------------------ master volumes and routing

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -35f)]
    [InlineData(0f, -70f)]
    [InlineData(0.25f, -52.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-2f, -70f)]
    public void Master_volumes_set_their_mixer_parameters_linearly_in_decibels(float volume, float decibels)
    {
        var rig = new AudioRig();
        var m = rig.Manager;
        var mixer = m.audioMixer!;
        // Fails the test when the mixer exposes no parameter of that name, so a missing one cannot
        // pass as 0 dB.
        float Param(string name) { Assert.True(mixer.GetFloat(name, out float v)); return v; }

        // The volume is clamped to 0..1 and mapped to -70 * (1 - volume): 0.25 gives -52.5 dB, and
        // 1.5 gives 0 dB.
        m.MusicVolume = volume;
        Assert.Equal((decibels, decibels), (Param("Music Volume"), Param("Overlay Music Volume")));
        Assert.Equal((0f, 0f, 0f), (Param("Sound FX Volume"), Param("UI Volume"), Param("Env Volume")));
        // The effects volume drives the UI bus as well, while the environment bus has a volume of
        // its own.
        m.SfxVolume = volume;
        Assert.Equal((decibels, decibels), (Param("Sound FX Volume"), Param("UI Volume")));
        Assert.Equal(0f, Param("Env Volume"));
        m.EnvVolume = volume;
        Assert.Equal(decibels, Param("Env Volume"));
        // The getters return the value as written; only the mixer parameter is clamped.
        Assert.Equal((volume, volume, volume), (m.MusicVolume, m.SfxVolume, m.EnvVolume));
    }

    [Fact]
    public void Stored_volumes_are_not_pushed_to_the_mixer_until_a_property_is_written()
    {
        // Sets the field on the template, which does not pass through the property setter.
        var rig = new AudioRig(m => m.musicVolume = 0.2f);
        var m = rig.Manager;
        Assert.True(m.audioMixer!.GetFloat("Music Volume", out float db));
        Assert.Equal(0f, db);
        Assert.Equal(0.2f, m.MusicVolume);
    }

    [Theory]
    [InlineData(MixerGroup.SoundFX, "SoundFX")]
    [InlineData(MixerGroup.Music, "Music")]
    [InlineData(MixerGroup.UI, "UI")]
    [InlineData(MixerGroup.Env, "Env")]
    [InlineData(MixerGroup.OverlayMusic, "OverlayMusic")]
    public void A_sound_plays_through_the_bus_of_its_mixer_group(MixerGroup group, string bus)
    {
        var rig = new AudioRig();
        var unit = rig.Manager.Play(Sound(1, group))!;
        Assert.Equal(bus, unit.AudioSource.outputGroup!.Name);
    }

    [Fact]
    public void An_unknown_mixer_group_leaves_the_voice_on_the_bus_it_had()
    {
        var rig = new AudioRig();
        var m = rig.Manager;
        var unit = m.Play(Sound(0.05, MixerGroup.UI))!;
        // The voice must be idle again for the next play to pick it up, still routed to the UI
        // bus.
        rig.RunUntil(() => TimesIdle(m, unit) == 1);
        var again = m.Play(Sound(1, (MixerGroup)99))!;
        Assert.Same(unit, again);
        Assert.Same(m.uiMixerGroup, again.AudioSource.outputGroup);
    }

    [Fact]
    public void The_mix_follows_the_master_volumes_bus_by_bus()
    {
        var rig = new AudioRig();
        var m = rig.Manager;
        rig.PlayInFrame(Sound(5, MixerGroup.Music, level: 0.2f));
        rig.PlayInFrame(Sound(5, MixerGroup.UI, level: 0.1f));
        rig.Frames(2);
        // Both clips hold constant levels, so the newest sample alone gives the sum of the buses.
        float Now() => rig.Mix.Samples[^1];
        Assert.Equal(0.3f, Now(), 5);

        m.MusicVolume = 0f;
        rig.Frames(2);
        // Five decimals are strict here: -70 dB would still leave about 0.00006 of the 0.2, enough
        // to fail.
        Assert.Equal(0.1f, Now(), 5);

        m.MusicVolume = 0.5f;
        m.SfxVolume = 0f;
        rig.Frames(2);
        // Half volume is -35 dB, a factor of about 0.0178, so 0.2 becomes about 0.0036, with the
        // UI sound muted.
        Assert.Equal(0.2f * MathF.Pow(10f, -35f / 20f), Now(), 5);
    }

    // ------------------------------------------------------------------ the rest of the manager

    [Fact]
    public void Missing_sounds_play_nothing()
    {
        var rig = new AudioRig(m => m.category = new AudioCategory { audioDataDictionary = { ["Click"] = Sound(0.1) } });
        var m = rig.Manager;
        // The cast picks the AudioData overload, since a bare null would also fit the one that
        // takes a name.
        Assert.Null(m.Play((AudioData?)null));
        Assert.Null(m.Play("No Such Sound"));
        Assert.Null(m.Play(m.category![-1]));
        Assert.Empty(m.audioUnits);
        Assert.NotNull(m.Play("Click"));
    }

    [Fact]
    public void Ids_count_up_from_one()
    {
        var rig = new AudioRig();
        // Reading the property uses up an id, so three reads give three different numbers.
        Assert.Equal([1, 2, 3], new[] { rig.Manager.NextAudioID, rig.Manager.NextAudioID, rig.Manager.NextAudioID });
    }

    [Fact]
    public void A_voice_follows_its_target_while_it_plays()
    {
        var rig = new AudioRig();
        var target = new SceneObject("Bomb");
        var unit = rig.PlayInFrame(Sound(1));
        unit.Target = target.Transform;
        target.Transform.Position = new Vector3(3, 1, 4);
        // The voice takes over the target's position during a frame, not at the moment the target
        // moves.
        rig.Frames(2);
        Assert.Equal(new Vector3(3, 1, 4), unit.Position);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_manager_placed_in_a_scene_is_the_instance_without_surviving()
    {
        var rig = new AudioRig();
        var made = rig.Manager;
        var scene = new SceneDefinition("SC Empty", Array.Empty<SceneObject>());
        rig.Engine.Scenes.LoadSceneNow(scene);
        Assert.True(made.IsAlive);
        Assert.Same(made, AudioManager.Instance);

        var placed = new SceneObject("Placed Manager");
        var own = placed.AddComponent<AudioManager>();
        // Reads the field, not the property, to see that adding the component was enough to
        // register it.
        Assert.Same(own, AudioManager.instance);
        rig.Engine.Scenes.LoadSceneNow(scene);
        // The placed manager goes with the scene load, and the property must then give a different
        // one instead of the dead reference.
        Assert.False(own.IsAlive);
        Assert.NotSame(own, AudioManager.Instance);
    }

    [Fact]
    public void A_scene_that_starts_its_music_does_not_start_it_twice_when_loaded_again()
    {
        var rig = new AudioRig();
        var bed = Sound(4, MixerGroup.Music, loop: true);
        var root = SceneObject.CreatePrototype("Music");
        root.AddComponent<AudioPlayOnStart>().audioData = bed;
        var scene = new SceneDefinition("SC Menu", new[] { root });

        rig.Engine.Scenes.LoadSceneNow(scene);
        // The frames give the loaded scene time to start its music before the scene is loaded
        // again.
        rig.Frames(3);
        rig.Engine.Scenes.LoadSceneNow(scene);
        rig.Frames(3);
        var m = rig.Manager;
        // Dead voices may remain in the list, so only living ones that play the bed count, and
        // there must be exactly one.
        Assert.Single(m.audioUnits, u => u.IsAlive && u.AudioData == bed && u.IsPlaying);
    }
}
