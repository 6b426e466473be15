/*
 * Measures what the audio mixer costs in two ways on one engine: by calling Render directly, block
 * after block, and then through whole engine frames with an output attached. Build sets up the
 * listener, a tree of mixer groups and the looping sources before either measurement, so both work
 * on the same voices. The output is added only once the direct figures are printed, and it drops
 * its samples, so no device time enters the second result. Allocation is read from a per-thread
 * counter and covers only the calling thread.
 */
using System.Diagnostics;
using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Bench;

/// <summary>
/// The software mixer's cost: 32 voices (mono and stereo clips, clips of another rate, pitches that
/// need resampling, positioned and flat, through a bus tree) mixed for a minute of sound.
/// </summary>
public static class AudioBench
{
    public const int Voices = 32;
    private const int Seconds = 60;

    public static void Run()
    {
        var engine = new Engine(new EngineOptions { Seed = 1 });
        var mixer = AudioSystem.Of(engine);
        Build(engine);

        int blockFrames = AudioSystem.BlockFrames;
        var block = new float[blockFrames * AudioSystem.Channels];
        // Integer division drops a part block at the end, so the length of sound used for the
        // figures is worked out again from whole blocks below.
        int blocks = Seconds * AudioSystem.SampleRate / blockFrames;
        // warm up long enough for the runtime to finish optimising the mixer's loops
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) mixer.Render(block);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) mixer.Render(block);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double audio = blocks * blockFrames / (double)AudioSystem.SampleRate;
        // One percent of a core is 10 ms of work per 1000 ms of sound, hence the division by 10
        // when printing: 20 ms per second reads as 2%.
        double msPerSecond = clock.Elapsed.TotalMilliseconds / audio;
        Console.WriteLine(FormattableString.Invariant(
            $"mixer, {mixer.ActiveSources} voices: {msPerSecond:0.00} ms per second of sound = {msPerSecond / 10:0.00}% of one core (target < 2%)"));
        Console.WriteLine(FormattableString.Invariant(
            $"mixer: {bytes / (double)blocks:0.##} bytes allocated per block of {blockFrames} frames (target 0)"));

        // the way the game runs it: after each frame, the frame's time of sound to an output
        var sink = new Discard();
        mixer.AddOutput(sink);
        const int frames = 3600;
        // One second of uncounted frames lets the newly added output path run before the counters
        // are read.
        for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);
        before = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        for (int i = 0; i < frames; i++) engine.Frame(1 / 60f);
        clock.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(FormattableString.Invariant(
            $"frame clock, {frames} frames of 1/60 s with {mixer.ActiveSources} voices: {clock.Elapsed.TotalMilliseconds / frames * 1000:0.0} us per frame, {bytes / (double)frames:0.##} bytes allocated per frame"));
    }

    private static void Build(Engine engine)
    {
        var ears = new SceneObject("Camera");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(0, 8, -9);

        var mixerObject = new SceneObject("Mixer");
        mixerObject.AddComponent<AudioMixer>();
        var master = new SceneObject("Master");
        master.SetParent(mixerObject, false);
        master.AddComponent<AudioMixerGroup>().volume = -3f;
        var buses = new AudioMixerGroup[3];
        for (int b = 0; b < buses.Length; b++)
        {
            var bus = new SceneObject("Bus " + b);
            bus.SetParent(master, false);
            buses[b] = bus.AddComponent<AudioMixerGroup>();
            // Gives the three buses volumes of 0, -6 and -12 beneath the master's -3.
            buses[b].volume = -6f * b;
        }

        var clips = new[]
        {
            Tone("mono 48k", 1, 48000, 220f),
            Tone("mono 44.1k", 1, 44100, 330f),
            Tone("stereo 48k", 2, 48000, 440f),
            Tone("mono 24k", 1, 24000, 110f),
        };
        // The fixed seed repeats the same pitches, positions and start offsets on each run, so
        // results can be compared.
        var random = new GameRandom(3);
        for (int i = 0; i < Voices; i++)
        {
            var voice = new SceneObject("Voice " + i);
            var source = voice.AddComponent<AudioSource>();
            // Clips repeat every 4 voices and buses every 3, so all 12 pairings occur within the
            // first 12 voices. The blend below alternates by 2, which ties it to the clip: both
            // 48k clips get 1, the 44.1k and 24k ones 0.3.
            source.clip = clips[i % clips.Length];
            source.loop = true;
            source.pitch = random.Range(0.8f, 1.25f);
            source.volume = 0.03f;
            source.spatialBlend = i % 2 == 0 ? 1f : 0.3f;
            source.outputGroup = buses[i % buses.Length];
            voice.Transform.Position = new Vector3(random.Range(-6f, 6f), 0f, random.Range(-2f, 8f));
            // The clip must be set before this, since its length bounds the random start that
            // keeps voices of one clip out of step.
            source.TimeSamples = random.Range(0, source.clip.Samples);
            source.Play();
        }
    }

    /// <summary>
    /// Builds two seconds of interleaved sine at half amplitude. Each further channel is 1% higher,
    /// so the stereo clip holds 440 Hz and 444.4 Hz and its sides differ.
    /// </summary>
    private static AudioClip Tone(string name, int channels, int rate, float hz)
    {
        int frames = rate * 2;
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                data[f * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * hz * (1 + c * 0.01f) * f / rate);
        return AudioClip.Create(name, data, channels, rate);
    }

    private sealed class Discard : IAudioOutput
    {
        public int SampleRate => AudioSystem.SampleRate;
        public int Channels => AudioSystem.Channels;
        public void Write(ReadOnlySpan<float> interleaved) { }
    }
}
