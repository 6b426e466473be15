using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Audio;

/// <summary>
/// The software mixer of one engine: sums the playing sources, through their groups' gains and the
/// listener's attenuation and pan, into 48 kHz stereo float blocks, and limits the sum on the master
/// (<see cref="MasterLimiter"/>: peaks stay under -1 dBFS, a few milliseconds late).
/// By default it advances with the frames (after each frame, the frame's real time of sound goes to
/// the outputs, e.g. a WAV file); a device that pulls sound at its own pace sets <see cref="ExternalClock"/>
/// and calls <see cref="Render"/>. Mixing allocates nothing and uses no clock, so the same frames give
/// the same samples.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Gains are ramped over at most this many frames, so a volume change never steps.</summary>
    public const int BlockFrames = 512;

    private readonly Engine engine;
    private readonly List<AudioSource> active = new(64);
    private readonly List<AudioListener> listeners = new();
    private readonly List<IAudioOutput> outputs = new();
    private readonly float[] block = new float[BlockFrames * Channels];
    private readonly MasterLimiter limiter = new(Channels, SampleRate);
    private readonly double startReal;
    /// <summary>Frames mixed on the frame clock; a device's or a test's own Render calls do not count.</summary>
    private long frameClockFrames;
    private long framesMixed;
    private bool externalClock;

    private AudioSystem(Engine engine)
    {
        this.engine = engine;
        startReal = engine.Time.RealTimeSinceStartup;
        engine.AddPhaseHook(FramePhase.AfterFrame, AfterFrame);
    }

    /// <summary>The mixer of <paramref name="engine"/>, made on first use.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetService(static e => new AudioSystem(e));

    /// <summary>Silences every voice and lets go of the outputs; the engine does this when it is disposed.</summary>
    public void Dispose()
    {
        engine.RemovePhaseHook(FramePhase.AfterFrame, AfterFrame);
        active.Clear();
        listeners.Clear();
        outputs.Clear();
    }

    /// <summary>Sources playing, waiting out a start delay, or fading out after a stop.</summary>
    public int ActiveSources => active.Count;
    /// <summary>Sample frames mixed since the mixer was made, on any clock.</summary>
    public long FramesMixed => framesMixed;
    /// <summary>
    /// Whether the master limiter runs (it does unless turned off); off, the sum goes out as mixed, at
    /// once and unbounded, which tests of the mixing itself want.
    /// </summary>
    public bool LimiterEnabled { get; set; } = true;

    /// <summary>The master limiter's gain on the last frame mixed.</summary>
    public float LimiterGain => limiter.Gain;

    /// <summary>The listener that hears: the last one enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>
    /// True when a device pulls the sound through <see cref="Render"/>; frames then only start delayed
    /// sources. Turning it off again resumes from the current frame, without a burst of catch-up.
    /// </summary>
    public bool ExternalClock
    {
        get => externalClock;
        set
        {
            if (externalClock == value) return;
            externalClock = value;
            if (!value) frameClockFrames = FramesOwed();
        }
    }

    /// <summary>Adds a sink that receives every block mixed on the frame clock.</summary>
    public void AddOutput(IAudioOutput output)
    {
        if (output.SampleRate != SampleRate || output.Channels != Channels)
            throw new ArgumentException($"the mixer makes {Channels}-channel sound at {SampleRate} Hz, not {output.Channels} channels at {output.SampleRate} Hz", nameof(output));
        outputs.Add(output);
    }

    public void RemoveOutput(IAudioOutput output) => outputs.Remove(output);

    internal void Register(AudioSource source)
    {
        if (source.registered) return;
        source.registered = true;
        active.Add(source);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    private long FramesOwed() => (long)Math.Round((engine.Time.RealTimeSinceStartup - startReal) * SampleRate);

    private void AfterFrame(float gameDt)
    {
        double now = engine.Time.Now;
        for (int i = 0; i < active.Count; i++) active[i].StartIfDue(now);
        if (externalClock) return;

        long owed = FramesOwed() - frameClockFrames;
        while (owed > 0)
        {
            int n = (int)Math.Min(owed, BlockFrames);
            // with nothing to hear it the voices only move on, as far as a mix would take them
            var span = outputs.Count > 0 ? block.AsSpan(0, n * Channels) : Span<float>.Empty;
            MixBlock(span, n);
            for (int i = 0; i < outputs.Count; i++) outputs[i].Write(span);
            owed -= n;
            frameClockFrames += n;
        }
    }

    /// <summary>Mixes the next <c>interleaved.Length / 2</c> stereo frames into <paramref name="interleaved"/>.</summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples is not a whole number of stereo frames", nameof(interleaved));
        while (interleaved.Length > 0)
        {
            int n = Math.Min(BlockFrames, interleaved.Length / Channels);
            MixBlock(interleaved[..(n * Channels)], n);
            interleaved = interleaved[(n * Channels)..];
        }
    }

    private void MixBlock(Span<float> dest, int frames)
    {
        dest.Clear();
        var listener = Listener;
        var pose = listener != null && listener.IsActiveAndEnabled
            ? new ListenerPose(listener.Transform.Position, listener.Transform.Right)
            : default;
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var source = active[i];
            if (source.IsAlive && source.MixInto(dest, frames, pose)) active[kept++] = source;
            else source.registered = false;
        }
        if (kept < active.Count) active.RemoveRange(kept, active.Count - kept);
        if (LimiterEnabled) limiter.Process(dest);
        framesMixed += frames;
    }
}
