namespace Arcburst.Platform.Hosting;

/// <summary>Where mixed sound goes: a device, or a file for headless checks.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Takes interleaved samples in [-1, 1]; the length is a whole number of sample frames.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}
