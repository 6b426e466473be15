namespace Arcburst.Tools.SoundForge;

/// <summary>Small building blocks shared by the recipes: time, envelopes, tones, mixing and levels.</summary>
internal static class Dsp
{
    public const int Rate = 48000;
    public const float TwoPi = MathF.PI * 2f;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Time(int i) => i / (float)Rate;

    /// <summary>Linear rise over <paramref name="attack"/> seconds, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Hit(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>A smooth bump that rises over <paramref name="rise"/> and falls over <paramref name="fall"/> seconds.</summary>
    public static float Swell(float t, float rise, float fall)
    {
        if (t < 0f || t > rise + fall) return 0f;
        if (t < rise) { float x = t / rise; return x * x * (3f - 2f * x); }
        float y = 1f - (t - rise) / fall;
        return y * y * (3f - 2f * y);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then held.</summary>
    public static float Glide(float t, float from, float to, float seconds)
    {
        float x = Math.Clamp(t / seconds, 0f, 1f);
        return from * MathF.Pow(to / from, x);
    }

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A tone of a few harmonics (weights by harmonic number), decaying, added into <paramref name="into"/> at <paramref name="start"/> seconds.</summary>
    public static void AddTone(float[] into, float start, float length, float hz, float gain, float attack, float tau, params float[] harmonics)
    {
        int s = Frames(start), n = Frames(length);
        double phase = 0;
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            float env = Hit(t, attack, tau) * EdgeFade(i, n, 0.01f);
            float v = 0f;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * MathF.Sin((float)(phase * (h + 1)));
            into[s + i] += v * env * gain;
            phase += TwoPi * hz / Rate;
        }
    }

    /// <summary>1 inside the clip, falling to 0 over its last <paramref name="seconds"/>, so a cut never clicks.</summary>
    public static float EdgeFade(int i, int n, float seconds)
    {
        int tail = Math.Max(1, Frames(seconds));
        int left = n - 1 - i;
        return left >= tail ? 1f : left / (float)tail;
    }

    /// <summary>Scales to a peak level and fades the first and last milliseconds so the file starts and ends at rest.</summary>
    public static float[] Finish(float[] samples, float peak, int channels = 1)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 0f ? peak / max : 0f;
        int frames = samples.Length / channels;
        int fadeIn = Frames(0.001), fadeOut = Frames(0.004);
        for (int f = 0; f < frames; f++)
        {
            float g = scale;
            if (f < fadeIn) g *= f / (float)fadeIn;
            int left = frames - 1 - f;
            if (left < fadeOut) g *= left / (float)fadeOut;
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        return samples;
    }

    /// <summary>Gentle saturation: rounds off peaks the way an overdriven speaker does.</summary>
    public static float Saturate(float x, float drive) => MathF.Tanh(x * drive) / MathF.Tanh(drive);
}
