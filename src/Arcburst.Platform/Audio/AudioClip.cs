using Arcburst.Platform.Core;

namespace Arcburst.Platform.Audio;

/// <summary>
/// A recording held in memory as float samples in [-1, 1], interleaved by channel (mono or stereo).
/// Shared by every source and template copy that names it.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    private readonly float[] data;

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second of the recording.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame holds a sample of each channel).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds at the recorded speed.</summary>
    public float Length => Samples / (float)Frequency;
    /// <summary>The samples are read with the content, so they are always there.</summary>
    public bool IsLoaded => true;

    internal float[] Data => data;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        Name = name;
        data = interleaved;
        Channels = channels;
        Frequency = frequency;
        Samples = interleaved.Length / channels;
    }

    /// <summary>A clip from interleaved samples; the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples is not a whole number of {channels}-channel frames", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Reads a WAV file (16-bit PCM or 32-bit float, mono or stereo); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip LoadWav(string path)
    {
        using var stream = new MemoryStream(FileProbe.ReadBounded(path, Content.ContentLimits.MaxSoundBytes));
        return LoadWav(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip LoadWav(Stream stream, string name)
    {
        var (samples, channels, rate) = WavDecoder.Decode(stream);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>The sample of one channel at one frame.</summary>
    public float GetSample(int frame, int channel) => data[frame * Channels + channel];

    /// <summary>Asks for the sample data ahead of use; it is read with the content already, so this only reports it is there.</summary>
    public bool LoadAudioData() => IsLoaded;

    public override string ToString() => $"clip '{Name}' ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
