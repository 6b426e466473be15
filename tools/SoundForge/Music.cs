using static Arcburst.Tools.SoundForge.Dsp;

namespace Arcburst.Tools.SoundForge;

/// <summary>Recipes for the tuned sounds: the success jingle, the failure sting and the looping music bed.</summary>
internal static class Music
{
    // MIDI note numbers
    private const int C4 = 60, D4 = 62, E4 = 64, F4 = 65, G4 = 67, A4 = 69, B4 = 71, C5 = 72, E5 = 76, G5 = 79, C6 = 84, E6 = 88;

    /// <summary>A bright rising arpeggio in C major ending on a ringing octave, over a soft chord.</summary>
    public static float[] SuccessJingle()
    {
        var o = new float[Frames(1.7)];
        // marimba-like notes: fundamental, a little octave and twelfth, quick decay
        float[] bell = { 1f, 0.22f, 0.08f };
        AddTone(o, 0.00f, 0.6f, MidiToHz(C5), 0.55f, 0.003f, 0.22f, bell);
        AddTone(o, 0.09f, 0.6f, MidiToHz(E5), 0.55f, 0.003f, 0.22f, bell);
        AddTone(o, 0.18f, 0.6f, MidiToHz(G5), 0.55f, 0.003f, 0.22f, bell);
        AddTone(o, 0.30f, 1.4f, MidiToHz(C6), 0.6f, 0.003f, 0.55f, bell);
        AddTone(o, 0.30f, 1.4f, MidiToHz(E6), 0.3f, 0.003f, 0.45f, bell);
        // the chord underneath swells in and out
        foreach (int note in new[] { C4, E4, G4 })
            AddPad(o, 0.28f, 1.35f, MidiToHz(note), 0.12f, 0.08f, 0.9f);
        return Finish(o, 0.7f);
    }

    /// <summary>A sad descending four-note "wah-wah", the last note held with vibrato.</summary>
    public static float[] FailureSting()
    {
        var o = new float[Frames(1.6)];
        int[] notes = { G4, G4 - 1, F4, F4 - 1 };
        float[] starts = { 0f, 0.26f, 0.52f, 0.78f };
        float[] lengths = { 0.24f, 0.24f, 0.24f, 0.75f };
        for (int k = 0; k < notes.Length; k++)
            AddWah(o, starts[k], lengths[k], MidiToHz(notes[k]), vibrato: k == notes.Length - 1);
        return Finish(o, 0.6f);
    }

    private static void AddWah(float[] into, float start, float length, float hz, bool vibrato)
    {
        var filter = new Svf();
        int s = Frames(start), n = Frames(length);
        double phase = 0;
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            float f = hz * (vibrato ? 1f + 0.018f * MathF.Sin(TwoPi * 5.5f * MathF.Max(0f, t - 0.15f)) * MathF.Min(1f, t / 0.3f) : 1f);
            phase += TwoPi * f / Rate;
            // band-limited sawtooth: a brassy buzz
            float saw = 0f;
            for (int h = 1; h <= 14; h++) saw += MathF.Sin((float)(phase * h)) / h;
            // the mute opening and closing: cutoff up then down within the note
            float open = MathF.Sin(MathF.PI * Math.Clamp(t / length, 0f, 1f));
            filter.Process(saw, 350f + 1700f * open, 2.5f);
            float env = MathF.Min(1f, t / 0.02f) * EdgeFade(i, n, 0.05f);
            into[s + i] += filter.Low * env * 0.5f;
        }
    }

    /// <summary>A soft, slightly detuned tone with slow attack and release.</summary>
    private static void AddPad(float[] into, float start, float length, float hz, float gain, float attack, float release, float detune = 0.004f)
    {
        int s = Frames(start), n = Frames(length);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (length - t) / release);
            p1 += TwoPi * hz * (1f + detune) / Rate;
            p2 += TwoPi * hz * (1f - detune) / Rate;
            float v = 0f;
            for (int h = 1; h <= 5; h++) v += (MathF.Sin((float)(p1 * h)) + MathF.Sin((float)(p2 * h))) / (h * h);
            into[s + i] += v * env * gain * 0.5f;
        }
    }

    /// <summary>
    /// Eight seconds at 120 beats a minute, C - Am - F - G, stereo: a warm pad, a plucked bass, a
    /// light marimba arpeggio and soft drums. Anything that rings past the end wraps to the start,
    /// so the loop is seamless.
    /// </summary>
    public static float[] MusicBed()
    {
        const float beat = 0.5f;
        int frames = Frames(8.0);
        var left = new float[frames];
        var right = new float[frames];
        var noise = new Noise(2024);
        int[][] chords =
        {
            new[] { C4, E4, G4 },
            new[] { A4 - 12, C4, E4 },
            new[] { F4 - 12, A4 - 12, C4 },
            new[] { G4 - 12, B4 - 12, D4 },
        };
        int[] roots = { C4 - 24, A4 - 36, F4 - 24, G4 - 24 };

        for (int bar = 0; bar < 4; bar++)
        {
            float barStart = bar * 4 * beat;
            var chord = chords[bar];
            // pad: the chord held through the bar, a little wider on the right
            foreach (int note in chord)
            {
                float hz = MidiToHz(note);
                Wrap(left, barStart, 2.3f, (buf, at, len) => AddPad(buf, at, len, hz, 0.06f, 0.25f, 0.5f, 0.003f));
                Wrap(right, barStart, 2.3f, (buf, at, len) => AddPad(buf, at, len, hz, 0.06f, 0.25f, 0.5f, 0.005f));
            }
            // bass: root on every beat, fifth on the off-beat before the next bar
            for (int b = 0; b < 4; b++)
            {
                float hz = MidiToHz(roots[bar] + (b == 3 ? 7 : 0));
                float at = barStart + b * beat;
                Both(left, right, at, 0.6f, 0.5f, 0.5f, (buf, a, len) => AddTone(buf, a, len, hz, 0.32f, 0.004f, 0.22f, 1f, 0.45f, 0.15f));
            }
            // arpeggio: chord tones an octave up in eighth notes, leaning right
            int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (int e = 0; e < 8; e++)
            {
                float hz = MidiToHz(chord[pattern[e]] + 12);
                float at = barStart + e * beat / 2;
                float gain = e % 2 == 0 ? 0.14f : 0.1f;
                Both(left, right, at, 0.5f, 0.35f, 0.65f, (buf, a, len) => AddTone(buf, a, len, hz, gain, 0.002f, 0.13f, 1f, 0.25f, 0.05f));
            }
            // drums: kick on 1 and 3, snare on 2 and 4, hats on the off-beats
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * beat;
                if (b % 2 == 0) Both(left, right, at, 0.3f, 0.5f, 0.5f, (buf, a, len) => AddKick(buf, a, len));
                else Both(left, right, at, 0.25f, 0.45f, 0.55f, (buf, a, len) => AddSnare(buf, a, len, noise));
                Both(left, right, at + beat / 2, 0.06f, 0.4f, 0.6f, (buf, a, len) => AddHat(buf, a, len, noise));
            }
        }

        var stereo = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            stereo[i * 2] = Saturate(left[i], 1.2f);
            stereo[i * 2 + 1] = Saturate(right[i], 1.2f);
        }
        return FinishLoop(stereo, 0.72f);
    }

    private delegate void Voice(float[] buffer, float at, float length);

    /// <summary>Renders a note into a scratch buffer and adds it to <paramref name="into"/> at <paramref name="at"/>, wrapping past the end.</summary>
    private static void Wrap(float[] into, float at, float length, Voice voice, float gain = 1f)
    {
        var scratch = new float[Frames(length)];
        voice(scratch, 0f, length);
        int s = Frames(at);
        for (int i = 0; i < scratch.Length; i++) into[(s + i) % into.Length] += scratch[i] * gain;
    }

    /// <summary>A note placed in the stereo field: the same sound, weighted by <paramref name="l"/> and <paramref name="r"/>.</summary>
    private static void Both(float[] left, float[] right, float at, float length, float l, float r, Voice voice)
    {
        var scratch = new float[Frames(length)];
        voice(scratch, 0f, length);
        int s = Frames(at);
        for (int i = 0; i < scratch.Length; i++)
        {
            left[(s + i) % left.Length] += scratch[i] * l * 2f;
            right[(s + i) % right.Length] += scratch[i] * r * 2f;
        }
    }

    private static void AddKick(float[] into, float start, float length)
    {
        int s = Frames(start), n = Frames(length);
        double phase = 0;
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            phase += TwoPi * (48f + 90f * MathF.Exp(-t / 0.025f)) / Rate;
            into[s + i] += MathF.Sin((float)phase) * Hit(t, 0.002f, 0.09f) * 0.42f * EdgeFade(i, n, 0.02f);
        }
    }

    private static void AddSnare(float[] into, float start, float length, Noise noise)
    {
        var bp = new Svf();
        int s = Frames(start), n = Frames(length);
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            bp.Process(noise.White(), 1800f, 0.9f);
            float tone = MathF.Sin(TwoPi * 185f * t) * Hit(t, 0.001f, 0.03f);
            into[s + i] += (bp.Band * 0.5f * Hit(t, 0.001f, 0.06f) + tone * 0.12f) * 0.5f * EdgeFade(i, n, 0.02f);
        }
    }

    private static void AddHat(float[] into, float start, float length, Noise noise)
    {
        var hp = new Svf();
        int s = Frames(start), n = Frames(length);
        for (int i = 0; i < n && s + i < into.Length; i++)
        {
            float t = Time(i);
            hp.Process(noise.White(), 7500f, 0.8f);
            into[s + i] += hp.High * Hit(t, 0.0005f, 0.018f) * 0.08f * EdgeFade(i, n, 0.01f);
        }
    }

    /// <summary>Scales a loop to a peak level without touching its ends (they join each other).</summary>
    private static float[] FinishLoop(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 0f ? peak / max : 0f;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
        return samples;
    }
}
