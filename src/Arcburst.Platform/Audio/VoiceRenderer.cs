namespace Arcburst.Platform.Audio;

/// <summary>Reads a clip at a playback rate with linear interpolation and adds it, with ramped gains, to a stereo block.</summary>
internal static class VoiceRenderer
{
    /// <summary>
    /// Adds up to <paramref name="frames"/> output frames; returns how many were made (fewer when a
    /// one-shot clip ends). <paramref name="position"/> and the gains advance. An empty
    /// <paramref name="dest"/> (nobody listens) only advances them, exactly as far.
    /// </summary>
    public static int Render(AudioClip clip, bool loop, ref double position, double step, Span<float> dest, int frames,
        ref float gainLeft, ref float gainRight, float stepLeft, float stepRight)
    {
        if (dest.IsEmpty) return Advance(clip, loop, ref position, step, frames, ref gainLeft, ref gainRight, stepLeft, stepRight);
        float[] data = clip.Data;
        int length = clip.Samples;
        if (length == 0) return 0;
        bool stereo = clip.Channels == 2;
        double last = length - 1;
        double p = position;
        float gl = gainLeft, gr = gainRight;
        int done = 0;

        while (done < frames)
        {
            if (p >= length)
            {
                if (!loop) break;
                p %= length;
            }
            // frames whose two interpolation points both lie inside the clip need no wrap checks
            int run = p < last ? (int)((last - p) / step) : 0;
            if (run > frames - done) run = frames - done;
            if (run > 0)
            {
                int o = done * 2;
                if (stereo)
                {
                    for (int k = 0; k < run; k++)
                    {
                        int i = (int)p;
                        float f = (float)(p - i);
                        int j = i * 2;
                        float l0 = data[j], r0 = data[j + 1];
                        float l = l0 + (data[j + 2] - l0) * f;
                        float r = r0 + (data[j + 3] - r0) * f;
                        dest[o] += l * gl;
                        dest[o + 1] += r * gr;
                        o += 2;
                        gl += stepLeft;
                        gr += stepRight;
                        p += step;
                    }
                }
                else
                {
                    for (int k = 0; k < run; k++)
                    {
                        int i = (int)p;
                        float f = (float)(p - i);
                        float a = data[i];
                        float s = a + (data[i + 1] - a) * f;
                        dest[o] += s * gl;
                        dest[o + 1] += s * gr;
                        o += 2;
                        gl += stepLeft;
                        gr += stepRight;
                        p += step;
                    }
                }
                done += run;
                continue;
            }

            // the last frame of the clip: interpolate towards the loop's start, or towards silence
            {
                int i = (int)p;
                float f = (float)(p - i);
                int next = i + 1 < length ? i + 1 : (loop ? 0 : -1);
                int o = done * 2;
                if (stereo)
                {
                    float l0 = data[i * 2], r0 = data[i * 2 + 1];
                    float l1 = next >= 0 ? data[next * 2] : 0f, r1 = next >= 0 ? data[next * 2 + 1] : 0f;
                    dest[o] += (l0 + (l1 - l0) * f) * gl;
                    dest[o + 1] += (r0 + (r1 - r0) * f) * gr;
                }
                else
                {
                    float a = data[i];
                    float b = next >= 0 ? data[next] : 0f;
                    float s = a + (b - a) * f;
                    dest[o] += s * gl;
                    dest[o + 1] += s * gr;
                }
                gl += stepLeft;
                gr += stepRight;
                p += step;
                done++;
            }
        }
        position = p;
        gainLeft = gl;
        gainRight = gr;
        return done;
    }

    /// <summary>What <see cref="Render"/> does to the position and the gains, sum for sum, without reading the clip.</summary>
    private static int Advance(AudioClip clip, bool loop, ref double position, double step, int frames,
        ref float gainLeft, ref float gainRight, float stepLeft, float stepRight)
    {
        int length = clip.Samples;
        if (length == 0) return 0;
        double last = length - 1;
        double p = position;
        float gl = gainLeft, gr = gainRight;
        int done = 0;
        while (done < frames)
        {
            if (p >= length)
            {
                if (!loop) break;
                p %= length;
            }
            int run = p < last ? (int)((last - p) / step) : 0;
            if (run > frames - done) run = frames - done;
            if (run == 0) run = 1;
            // a clip at the mixer's rate and pitch 1 steps whole samples from a whole sample, and a steady gain
            // adds zeros: the run's sums are exact, so one addition gives what the frame-by-frame ones would
            if (step == 1.0 && p == Math.Floor(p) && stepLeft == 0f && stepRight == 0f && !float.IsNegative(gl) && !float.IsNegative(gr))
            {
                p += run;
                done += run;
                continue;
            }
            for (int k = 0; k < run; k++)
            {
                gl += stepLeft;
                gr += stepRight;
                p += step;
            }
            done += run;
        }
        position = p;
        gainLeft = gl;
        gainRight = gr;
        return done;
    }
}
