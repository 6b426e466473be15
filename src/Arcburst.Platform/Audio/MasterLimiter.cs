namespace Arcburst.Platform.Audio;

/// <summary>
/// The master bus's peak limiter: it looks <see cref="LookAheadFrames"/> ahead, so the gain is already
/// down when a peak arrives (no overshoot, nothing clipped), holds the lowest gain the window needs,
/// releases smoothly over <see cref="ReleaseSeconds"/> and ramps every change over the look-ahead, so
/// loud chains are turned down rather than squared off. Quiet sound passes unchanged, only delayed.
/// Stereo-linked: both sides get the same gain, so the image does not wander. Allocates nothing after
/// it is made.
/// </summary>
public sealed class MasterLimiter
{
    /// <summary>2 ms at 48 kHz: long enough to ramp down over a blast's first crack, short enough not to be heard as lag.</summary>
    public const int LookAheadFrames = 96;
    /// <summary>-1.2 dBFS: under the -1 dBFS a lossy encoder or a device's resampler needs to stay unclipped.</summary>
    public const float Ceiling = 0.87f;
    public const float ReleaseSeconds = 0.08f;

    private readonly int channels;
    private readonly float[] delay;
    private readonly float[] box = new float[LookAheadFrames];
    // the sliding minimum of the gains the window's frames need, as a ring of (frame, gain) kept increasing
    private readonly long[] holdFrame = new long[LookAheadFrames + 1];
    private readonly float[] holdGain = new float[LookAheadFrames + 1];
    private readonly float releaseStep;
    private int holdHead, holdCount;
    private int ringPos;
    private long frame;
    private float envelope = 1f;
    private double boxSum = LookAheadFrames;

    public MasterLimiter(int channels, int sampleRate)
    {
        this.channels = channels;
        delay = new float[LookAheadFrames * channels];
        Array.Fill(box, 1f);
        releaseStep = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The gain applied to the frame that came out last (1 when nothing is being held down).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved frames in place; what comes out is what went in <see cref="LookAheadFrames"/> - 1 frames earlier.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            var samples = interleaved.Slice(f * channels, channels);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = samples[c];
                if (float.IsNaN(s)) samples[c] = s = 0f;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            float need = peak > Ceiling ? Ceiling / peak : 1f;
            float hold = Hold(need);
            envelope = hold < envelope ? hold : envelope + (hold - envelope) * releaseStep;
            // the average of the last window of envelopes is at or below every gain those frames held,
            // so it reaches the peak's gain as the peak leaves the delay
            boxSum += envelope - box[ringPos];
            box[ringPos] = envelope;
            float gain = MathF.Min(1f, (float)(boxSum / LookAheadFrames));
            Gain = gain;

            int at = ringPos * channels;
            int oldest = (ringPos + 1) % LookAheadFrames * channels;
            for (int c = 0; c < channels; c++) delay[at + c] = samples[c];
            for (int c = 0; c < channels; c++)
                samples[c] = Math.Clamp(delay[oldest + c] * gain, -Ceiling, Ceiling); // rounding of the running sum only
            ringPos = (ringPos + 1) % LookAheadFrames;
            frame++;
        }
    }

    /// <summary>Adds this frame's need and returns the lowest need of the last <see cref="LookAheadFrames"/> frames.</summary>
    private float Hold(float need)
    {
        int cap = holdGain.Length;
        while (holdCount > 0 && holdGain[(holdHead + holdCount - 1) % cap] >= need) holdCount--;
        int tail = (holdHead + holdCount) % cap;
        holdGain[tail] = need;
        holdFrame[tail] = frame;
        holdCount++;
        while (holdFrame[holdHead] <= frame - LookAheadFrames)
        {
            holdHead = (holdHead + 1) % cap;
            holdCount--;
        }
        return holdGain[holdHead];
    }
}
