namespace Arcburst.Platform.Hosting;

/// <summary>
/// The --audio-out sink: what the mixer would send to the speaker goes to a WAV file instead.
/// The mixer writes each frame's share of sound into it.
/// </summary>
public sealed class AudioCapture : IAudioOutput, IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultChannels = 2;

    private readonly WavWriter writer;
    private double secondsAccounted;
    private long framesAccounted;

    public int SampleRate => writer.SampleRate;
    public int Channels => writer.Channels;
    public long FramesWritten => writer.FramesWritten;
    public string Path { get; }

    public AudioCapture(string path, WavFormat format = WavFormat.Pcm16)
    {
        Path = path;
        writer = WavWriter.Create(path, DefaultSampleRate, DefaultChannels, format);
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples is not a whole number of {Channels}-channel frames", nameof(interleaved));
        writer.Write(interleaved);
        framesAccounted += interleaved.Length / Channels;
        secondsAccounted = framesAccounted / (double)SampleRate;
    }

    /// <summary>Appends silence for <paramref name="seconds"/>; fractions of a sample frame carry over, so the length never drifts.</summary>
    public void WriteSilence(double seconds)
    {
        if (seconds <= 0) return;
        secondsAccounted += seconds;
        long target = (long)Math.Round(secondsAccounted * SampleRate);
        if (target <= framesAccounted) return;
        writer.WriteSilence(target - framesAccounted);
        framesAccounted = target;
    }

    public void Dispose() => writer.Dispose();
}
