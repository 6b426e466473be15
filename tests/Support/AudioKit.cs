using Arcburst.Platform.Audio;
using Arcburst.Platform.Hosting;

namespace Arcburst.Tests.Support;

/// <summary>Clips made in code, a sink that keeps what the mixer writes, and measurements of mixed sound.</summary>
internal static class AudioKit
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>A constant level: the mixed output then shows every gain exactly.</summary>
    public static AudioClip Level(float value, int frames, int channels = 1, int rate = Rate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return AudioClip.Create("level", data, channels, rate);
    }

    public static AudioClip Sine(float hz, double seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var data = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.Create($"sine {hz}", data, 1, rate);
    }

    /// <summary>The left (0) or right (1) channel of interleaved stereo.</summary>
    public static float[] Channel(ReadOnlySpan<float> stereo, int channel)
    {
        var result = new float[stereo.Length / 2];
        for (int i = 0; i < result.Length; i++) result[i] = stereo[i * 2 + channel];
        return result;
    }

    /// <summary>Frequency from the rising zero crossings, interpolated between samples.</summary>
    public static double Frequency(float[] mono, int rate = Rate)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                double at = i - 1 + mono[i - 1] / (mono[i - 1] - mono[i]);
                if (first < 0) first = at;
                else crossings++;
                last = at;
            }
        }
        return crossings == 0 ? 0 : crossings / ((last - first) / rate);
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }
}

/// <summary>An output that keeps every sample the mixer hands it.</summary>
internal sealed class MixRecorder : IAudioOutput
{
    public List<float> Samples { get; } = new();
    public int SampleRate => AudioSystem.SampleRate;
    public int Channels => AudioSystem.Channels;
    public void Write(ReadOnlySpan<float> interleaved)
    {
        foreach (var s in interleaved) Samples.Add(s);
    }

    public int Frames => Samples.Count / 2;

    /// <summary>The stereo frames from <paramref name="start"/> seconds for <paramref name="length"/> seconds.</summary>
    public float[] Slice(double start, double length)
    {
        int from = (int)Math.Round(start * SampleRate) * 2;
        int count = Math.Min((int)Math.Round(length * SampleRate) * 2, Samples.Count - from);
        return Samples.GetRange(from, Math.Max(0, count)).ToArray();
    }
}
