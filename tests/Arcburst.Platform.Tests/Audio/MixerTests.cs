/*
 * Tests how AudioSystem turns playing AudioSource components into interleaved stereo: pitch and
 * resampling, group levels, looping, fades, delays and positioning. Most tests create voices with
 * Source, start them, pull frames with Render and compare the samples with worked-out numbers.
 * Others step the engine's frame clock and look at what a MixRecorder output received. Scene
 * objects join the current engine, which is the one built last or chosen with MakeCurrent, so a
 * test using two engines depends on the order in which engines and sources are made.
 */
using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Platform.Tests.Audio;

/// <summary>The mixing itself, ahead of the master limiter (its own tests are <see cref="MasterLimiterTests"/>).</summary>
public sealed class MixerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no voices carry over from
    /// one case to the next.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions { RethrowHookExceptions = true });
    private AudioSystem Mixer => AudioSystem.Of(engine);

    /// <summary>
    /// The limiter would delay the mix and turn loud sums down; without it, sample i of a render
    /// can be compared directly with the clip.
    /// </summary>
    public MixerTests() => Mixer.LimiterEnabled = false;

    private static AudioSystem Unlimited(Engine engine)
    {
        var mixer = AudioSystem.Of(engine);
        mixer.LimiterEnabled = false;
        return mixer;
    }

    /// <summary>
    /// The source lands in whichever engine is current at the time of the call. It is set up but
    /// not started, so callers can still change its position or blend before Play.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = true, float pitch = 1f, AudioMixerGroup? group = null, float volume = 1f)
    {
        var source = new SceneObject("Voice").AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.pitch = pitch;
        source.outputGroup = group;
        source.volume = volume;
        return source;
    }

    private float[] Render(int frames)
    {
        var block = new float[frames * 2];
        Mixer.Render(block);
        return block;
    }

    /// <summary>A master group with a bus below it, as the audio manager's resource has.</summary>
    private static (AudioMixerGroup master, AudioMixerGroup bus) Buses(float masterDb, float busDb)
    {
        // The objects are nested mixer, master, bus, and the nesting is what links them: the bus's
        // sound passes through the master's level, and the bus finds its mixer by looking up
        // through its parents.
        var mixer = new SceneObject("Mixer");
        mixer.AddComponent<AudioMixer>();
        var master = new SceneObject("Master");
        master.SetParent(mixer, false);
        var masterGroup = master.AddComponent<AudioMixerGroup>();
        masterGroup.volume = masterDb;
        var bus = new SceneObject("Music");
        bus.SetParent(master, false);
        var busGroup = bus.AddComponent<AudioMixerGroup>();
        busGroup.volume = busDb;
        busGroup.exposedVolume = "Music Volume";
        return (masterGroup, busGroup);
    }

    [Theory]
    [InlineData(440f, 48000, 1f, 440.0)]
    [InlineData(440f, 48000, 2f, 880.0)]
    [InlineData(440f, 48000, 0.5f, 220.0)]
    [InlineData(440f, 24000, 1f, 440.0)]   // a clip of another rate is resampled to the mixer's
    [InlineData(440f, 24000, 2f, 880.0)]
    [InlineData(440f, 44100, 1.5f, 660.0)]
    public void A_clip_sounds_at_its_frequency_times_the_pitch(float hz, int clipRate, float pitch, double expected)
    {
        // Looping matters here: at pitch 2, half a second of output uses up the entire one-second
        // clip.
        Source(Sine(hz, 1.0, rate: clipRate), pitch: pitch).Play();
        var left = Channel(Render(Rate / 2), 0);
        // The tolerance is 0.2 percent, or 0.88 Hz at 440 Hz, which leaves room for measuring a
        // frequency over a limited stretch.
        Assert.Equal(expected, Frequency(left), expected * 0.002);
    }

    /// <summary>
    /// The expected position is 4800 * clipRate / 48000 * pitch, with the pitch held between 0.01
    /// and 8. A 24000 Hz clip at pitch 1 gives 2400, and a pitch of 100 gives 4800 * 8 = 38400.
    /// </summary>
    [Theory]
    [InlineData(1f, 48000, 4800)]
    [InlineData(2f, 48000, 9600)]
    [InlineData(0.5f, 48000, 2400)]
    [InlineData(1f, 24000, 2400)]       // position counts the clip's own frames
    [InlineData(0f, 48000, 48)]         // zero and below play at the slowest rate, 0.01
    [InlineData(-1.5f, 48000, 48)]
    [InlineData(100f, 48000, 38400)]    // the fastest rate is 8
    public void The_playback_position_advances_with_the_pitch(float pitch, int clipRate, int expectedSamples)
    {
        // The clip has 100000 frames, so even at the fastest rate this one-shot is still playing
        // when its position is read.
        var source = Source(Level(0.1f, 100000, rate: clipRate), loop: false, pitch: pitch);
        source.Play();
        Render(4800);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.TimeSamples, expectedSamples - 1, expectedSamples + 1);
        Assert.Equal(source.TimeSamples / (float)clipRate, source.PlaybackTime, 4);
    }

    /// <summary>
    /// Gain is 10^(dB / 20) above the taper. At -65 that is 0.000562, then halved because -65 lies
    /// 5 of the 10 dB above the silent -70.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0)]
    [InlineData(-6.0206f, 0.5)]
    [InlineData(-20f, 0.1)]
    [InlineData(-65f, 0.000562 * 0.5)]  // the last 10 dB above silence taper towards it
    [InlineData(-70f, 0.0)]             // the bottom of a volume fader is silence
    [InlineData(-96f, 0.0)]
    [InlineData(6.0206f, 2.0)]
    public void A_bus_scales_what_plays_through_it_by_its_level_in_decibels(float db, double gain)
    {
        var (_, bus) = Buses(0f, db);
        Source(Level(0.25f, 4800), group: bus).Play();
        var block = Render(1000);
        Assert.All(block, s => Assert.Equal(0.25 * gain, s, 1e-6));
    }

    [Fact]
    public void The_gains_of_nested_groups_multiply_and_a_source_without_a_group_goes_straight_out()
    {
        // About -6.02 dB is a factor of 0.5, so both levels together turn 0.4 into 0.4 * 0.5 * 0.5
        // = 0.1.
        var (_, bus) = Buses(-6.0206f, -6.0206f);
        Source(Level(0.4f, 4800), group: bus).Play();
        Assert.All(Render(500), s => Assert.Equal(0.1, s, 1e-5));

        // Building this engine makes it current, so the next source belongs to it and the bus
        // voice above can't leak into the render.
        var engineB = new Engine(new EngineOptions { RethrowHookExceptions = true });
        Source(Level(0.4f, 4800)).Play();
        var block = new float[1000];
        Unlimited(engineB).Render(block);
        Assert.All(block, s => Assert.Equal(0.4, s, 1e-6));
    }

    [Fact]
    public void An_exposed_parameter_sets_its_groups_volume_and_unknown_names_are_refused()
    {
        var (_, bus) = Buses(0f, 0f);
        var mixer = bus.GetComponentInParent<AudioMixer>()!;
        Assert.True(mixer.SetFloat("Music Volume", -12f));
        // The exposed parameter is no separate value: setting it writes the group's own volume,
        // and reading it gives the same number back.
        Assert.Equal(-12f, bus.volume);
        Assert.True(mixer.GetFloat("Music Volume", out float value));
        Assert.Equal(-12f, value);
        Assert.False(mixer.SetFloat("Nothing Volume", -3f));
        Assert.False(mixer.GetFloat("Nothing Volume", out _));
        // The refused name must not have been added, and the master group is missing because it
        // exposes none.
        Assert.Equal(["Music Volume"], mixer.ExposedNames);
    }

    [Fact]
    public void Two_voices_sum()
    {
        Source(Level(0.2f, 4800)).Play();
        Source(Level(0.3f, 4800)).Play();
        Assert.All(Render(600), s => Assert.Equal(0.5, s, 1e-6));

        // and two waves in phase double, in either order of starting
        var engineB = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var sine = Sine(300f, 0.5, 0.3f);
        Source(sine).Play();
        Source(sine).Play();
        var block = new float[2000];
        Unlimited(engineB).Render(block);
        // Clip and mixer share a rate here, so output frame i is clip frame i, and i * 2 picks the
        // left side.
        for (int i = 0; i < 1000; i++) Assert.Equal(2 * sine.GetSample(i, 0), block[i * 2], 1e-5);
    }

    [Fact]
    public void A_one_shot_clip_plays_once_for_its_length_divided_by_the_pitch_then_stops_at_the_start()
    {
        // 1000 clip frames at pitch 2 last 500 output frames; the rest of the render must be
        // silent.
        var source = Source(Level(0.5f, 1000), loop: false, pitch: 2f);
        source.Play();
        var left = Channel(Render(2000), 0);
        Assert.All(left[..500], s => Assert.Equal(0.5, s, 1e-6));
        Assert.All(left[500..], s => Assert.Equal(0f, s));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        Assert.Equal(0, Mixer.ActiveSources);
    }

    [Fact]
    public void A_loop_wraps_around_and_a_start_sample_is_where_playback_begins()
    {
        var ramp = new float[1000];
        // Each value encodes its own index, so the output tells which clip frame was read: 0.15 is
        // frame 300, and output frame 699 reads frame 999, the last before the wrap.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 2000f;
        var source = Source(AudioClip.Create("ramp", ramp, 1, Rate));
        source.TimeSamples = 300;
        source.Play();
        var left = Channel(Render(2500), 0);
        Assert.Equal(0.15f, left[0], 5);
        Assert.Equal(0.4995f, left[699], 5);
        Assert.Equal(0f, left[700], 5);       // back at the start
        Assert.Equal(800, source.TimeSamples); // 300 + 2500 - 2 × 1000
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides()
    {
        // The two sides differ in size and sign, so swapping or averaging them would show.
        var data = new float[200];
        for (int i = 0; i < 100; i++) { data[i * 2] = 0.1f; data[i * 2 + 1] = -0.2f; }
        Source(AudioClip.Create("stereo", data, 2, Rate)).Play();
        var block = Render(50);
        Assert.Equal(0.1f, block[0], 6);
        Assert.Equal(-0.2f, block[1], 6);
    }

    [Fact]
    public void Stopping_fades_out_over_a_few_milliseconds_instead_of_clicking()
    {
        var source = Source(Level(0.5f, 48000));
        source.Play();
        Render(100);
        source.Stop();
        // IsPlaying turns false at once, although the voice goes on sounding until its fade is
        // finished.
        Assert.False(source.IsPlaying);
        var left = Channel(Render(600), 0);
        Assert.InRange(left[0], 0.49f, 0.5f);
        // The fade has to fall strictly from sample to sample; a plateau fails too.
        for (int i = 1; i < AudioSource.StopFadeFrames; i++) Assert.True(left[i] < left[i - 1]);
        Assert.All(left[AudioSource.StopFadeFrames..], s => Assert.Equal(0f, s));
        Assert.Equal(0, Mixer.ActiveSources);
    }

    [Fact]
    public void A_volume_change_is_ramped_over_the_next_block()
    {
        var source = Source(Level(0.5f, 48000));
        source.Play();
        // One whole block at the old volume comes first, so the ramp that follows starts from a
        // settled level.
        Render(AudioSystem.BlockFrames);
        source.volume = 0.5f;
        var left = Channel(Render(AudioSystem.BlockFrames), 0);
        Assert.Equal(0.5, left[0], 0.001);
        // The output goes from 0.5 to 0.25 across the block, so the middle is 0.375.
        Assert.Equal(0.375, left[AudioSystem.BlockFrames / 2], 0.001);
        Assert.Equal(0.25, left[^1], 0.001);
    }

    [Fact]
    public void A_start_delay_counts_game_time_and_stands_still_while_the_game_is_paused()
    {
        var recorder = new MixRecorder();
        Mixer.AddOutput(recorder);
        var source = Source(Level(0.5f, 48000));
        // With time stopped, thirty frames would amount to half a second of real time, well past
        // the delay, yet the voice must still be waiting and must count as playing.
        engine.Time.TimeScale = 0f;
        source.PlayDelayed(0.1f);
        for (int i = 0; i < 30; i++) engine.Frame(1 / 60f);
        Assert.True(source.IsPlaying);
        Assert.All(recorder.Samples, s => Assert.Equal(0f, s));

        engine.Time.TimeScale = 1f;
        // Five frames make 0.083 s of game time, still short of 0.1. Together with the thirty
        // paused frames, the recorder holds 35 frames of silence.
        for (int i = 0; i < 5; i++) engine.Frame(1 / 60f);
        Assert.All(recorder.Slice(0, 35 / 60.0), s => Assert.Equal(0f, s));
        // the sixth frame reaches 0.1 s of game time: its share of sound plays
        engine.Frame(1 / 60f);
        var started = recorder.Slice(35 / 60.0, 1 / 60.0);
        // A sixtieth of a second is 800 frames at 48000 Hz, or 1600 interleaved samples.
        Assert.Equal(1600, started.Length);
        Assert.All(started, s => Assert.Equal(0.5f, s, 5));
    }

    [Fact]
    public void The_frame_clock_hands_each_frame_its_real_time_of_sound()
    {
        var recorder = new MixRecorder();
        Mixer.AddOutput(recorder);
        engine.Time.TimeScale = 0.25f; // sound runs in real time even while game time is slowed
        for (int i = 0; i < 45; i++) engine.Frame(1 / 60f);
        // 45 frames of 800 make 36000. Scaled by the game's 0.25 it would have been 9000.
        Assert.Equal(36000, recorder.Frames);
        Assert.Throws<ArgumentException>(() => Mixer.AddOutput(new WrongRate()));
    }

    public static TheoryData<int, bool, float, int> Voices => new()
    {
        // clip rate, loop, pitch, the frame it is stopped on (-1: never); a one-shot ends on its own, a stopped loop fades out
        { 44100, false, 1f, -1 },
        { 44100, false, 1.37f, -1 },
        { 44100, false, 0.61f, -1 },
        { 44100, true, 1.37f, 23 },
        { 44100, true, 0.8f, 40 },
        // the mixer's own rate at pitch 1: whole samples a frame
        { Rate, false, 1f, -1 },
        { Rate, true, 1f, 31 },
    };

    [Theory]
    [MemberData(nameof(Voices))]
    public void With_nothing_listening_a_voice_moves_on_exactly_as_a_mix_would_take_it(int rate, bool loop, float pitch, int stopAt)
    {
        // the same voice in two engines, one mixing into an output and one with none
        using var silent = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var heard = Voice(engine, rate, loop, pitch);
        AudioSystem.Of(engine).AddOutput(new MixRecorder());
        var unheard = Voice(silent, rate, loop, pitch);
        // 90 frames are 1.5 s. The slowest one-shot needs 0.7 / 0.61 = 1.15 s, and the loops are
        // stopped by frame 40, so every row ends within the run.
        for (int i = 0; i < 90; i++)
        {
            if (i == stopAt) { heard.Stop(); unheard.Stop(); }
            engine.Frame(1 / 60f);
            silent.Frame(1 / 60f);
            Assert.Equal(heard.IsPlaying, unheard.IsPlaying);
            // Positions are compared exactly, so the path without outputs has to advance with the
            // same arithmetic as the mixing path; rounding that differs slightly would fail here.
            Assert.Equal(heard.position, unheard.position);
            Assert.Equal(heard.stopFadePosition, unheard.stopFadePosition);
            Assert.Equal(AudioSystem.Of(engine).ActiveSources, AudioSystem.Of(silent).ActiveSources);
        }
        Assert.Equal(AudioSystem.Of(engine).FramesMixed, AudioSystem.Of(silent).FramesMixed);
        // it did get to the end within the run
        Assert.False(unheard.IsPlaying);
        Assert.Equal(0, AudioSystem.Of(silent).ActiveSources);
    }

    private static AudioSource Voice(Engine engine, int rate, bool loop, float pitch)
    {
        // Source puts its object into the current engine, so the engine passed in must be selected
        // first.
        engine.MakeCurrent();
        // 0.7 s of a clip; at another rate than the mixer's the read position is rarely a whole sample
        var source = Source(Sine(330f, 0.7, rate: rate), loop, pitch);
        source.Play();
        return source;
    }

    /// <summary>
    /// The channel count matches the stereo mix, which leaves the sample rate as the reason for
    /// refusal.
    /// </summary>
    private sealed class WrongRate : Arcburst.Platform.Hosting.IAudioOutput
    {
        public int SampleRate => 44100;
        public int Channels => 2;
        public void Write(ReadOnlySpan<float> interleaved) { }
    }

    /// <summary>
    /// Level falls as 1 / distance between the near distance and maxDistance. The half-blended row
    /// has a level halfway from 1 to 0.2, which is 0.6. Its left factor 0.5412 equals √2 * cos
    /// 67.5°, while the right, where √2 * sin 67.5° would exceed 1, stays at full.
    /// </summary>
    public static TheoryData<Vector3, float, float, float> Positions => new()
    {
        // source position, spatial blend, expected left and right gain; the listener is at the origin facing +z
        { new Vector3(5, 0, 0), 1f, 0f, 0.2f },          // to the right: right ear only, 1/5 by distance
        { new Vector3(-5, 0, 0), 1f, 0.2f, 0f },
        { new Vector3(0, 0, 5), 1f, 0.2f, 0.2f },        // straight ahead: both ears
        { new Vector3(0, 0, 0.5f), 1f, 1f, 1f },         // inside the near distance: full volume
        { new Vector3(0, 0, 900), 1f, 0.01f, 0.01f },    // beyond the far distance (100): no quieter than there
        { new Vector3(5, 0, 0), 0.5f, 0.6f * 0.5412f, 0.6f }, // half positioned: half way in level and in pan
        { new Vector3(5, 0, 0), 0f, 1f, 1f },            // flat
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_listener_hears_positioned_sounds_by_distance_and_side(Vector3 position, float blend, float left, float right)
    {
        var ears = new SceneObject("Camera");
        ears.AddComponent<AudioListener>();
        var source = Source(Level(0.5f, 4800));
        source.spatialBlend = blend;
        // The far limit is set here because the row at 900 expects 1 / 100 rather than 1 / 900.
        source.maxDistance = 100f;
        source.Transform.Position = position;
        source.Play();
        var block = Render(100);
        Assert.Equal(0.5f * left, block[0], 3);
        Assert.Equal(0.5f * right, block[1], 3);
    }

    [Fact]
    public void Without_a_listener_a_positioned_sound_is_heard_flat()
    {
        var source = Source(Level(0.5f, 4800));
        source.spatialBlend = 1f;
        // With a listener at the origin this place would give silence on the left and a thirtieth
        // on the right, so equal full levels prove that positioning was skipped.
        source.Transform.Position = new Vector3(30, 0, 0);
        source.Play();
        var block = Render(10);
        Assert.Equal(0.5f, block[0], 6);
        Assert.Equal(0.5f, block[1], 6);
    }

    [Fact]
    public void A_disabled_or_removed_source_falls_silent()
    {
        var a = Source(Level(0.25f, 48000));
        var b = Source(Level(0.25f, 48000));
        a.Play();
        b.Play();
        // Both voices are sounding before they are cut off, so the silence below is not that of
        // voices that had yet to start.
        Render(1000);
        a.Enabled = false;
        engine.Destroy(b.SceneObject);
        // Destroy is followed by a frame before anything is checked, so the removal has been
        // carried out by then. The frame also moves the sound on by 800 frames.
        engine.Frame(1 / 60f);
        Assert.False(a.IsPlaying);
        Assert.All(Render(1000), s => Assert.Equal(0f, s));
        Assert.Equal(0, Mixer.ActiveSources);
    }
}
