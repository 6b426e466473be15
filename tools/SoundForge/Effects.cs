using static Arcburst.Tools.SoundForge.Dsp;

namespace Arcburst.Tools.SoundForge;

/// <summary>Recipes for the short effect sounds, mono, 48 kHz.</summary>
internal static class Effects
{
    /// <summary>A crisp UI tick: a short high knock with a noise transient on top.</summary>
    public static float[] ButtonClick()
    {
        var noise = new Noise(11);
        var hp = new Svf();
        int n = Frames(0.07);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            hp.Process(noise.White(), 3500f, 0.7f);
            float transient = hp.High * Hit(t, 0.0002f, 0.0015f);
            float tick = MathF.Sin(TwoPi * 1850f * t) * Hit(t, 0.0003f, 0.011f)
                       + 0.35f * MathF.Sin(TwoPi * 3700f * t) * Hit(t, 0.0002f, 0.005f);
            float knock = 0.45f * MathF.Sin(TwoPi * 680f * t) * Hit(t, 0.0005f, 0.018f);
            o[i] = 0.6f * transient + tick + knock;
        }
        return Finish(o, 0.7f);
    }

    /// <summary>Air rushing past: band-passed noise whose centre rises and falls as the bomb leaves.</summary>
    public static float[] ThrowWhoosh()
    {
        var noise = new Noise(23);
        var bp = new Svf();
        var lp = new Svf();
        var air = new Svf();
        int n = Frames(0.55);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float centre = t < 0.2f ? Glide(t, 320f, 2100f, 0.2f) : Glide(t - 0.2f, 2100f, 700f, 0.35f);
            float w = noise.White();
            bp.Process(w, centre, 1.6f);
            lp.Process(w, 260f, 0.7f);
            air.Process(bp.Band, 5000f, 0.7f);
            float env = Swell(t, 0.2f, 0.34f);
            o[i] = (air.Low * 1.3f + lp.Low * 0.5f) * env;
        }
        return Finish(o, 0.6f);
    }

    /// <summary>
    /// A bomb going off: a bright crack, a falling low thump, a body of noise whose brightness
    /// collapses, a long rumble and scattered debris. <paramref name="variation"/> changes the seed and the proportions.
    /// </summary>
    public static float[] BombExplosion(int variation)
    {
        var noise = new Noise((uint)(100 + variation * 7919));
        float thumpBase = 38f + 6f * variation;
        float bodyTau = 0.38f + 0.07f * variation;
        float brightTau = 0.06f + 0.02f * (variation % 2);
        int crackles = 10 + 6 * variation;
        return Explosion(noise, length: 1.9f, thumpBase, thumpDrop: 95f, bodyTau, brightTau, rumbleTau: 0.85f, crackles, peak: 0.92f);
    }

    /// <summary>
    /// A fuel barrel: a bigger, deeper blast with a hollow metal ring and a late whoomp of burning fuel.
    /// <paramref name="variation"/> 1 is the first take; the others are a barrel of another size, its
    /// shell ringing higher or lower and its fuel catching later, so a chain of barrels never repeats.
    /// </summary>
    public static float[] BarrelExplosion(int variation)
    {
        int v = variation - 1;
        var noise = new Noise(4242u + (uint)v * 6007u);
        float size = 1f + 0.09f * v * (v % 2 == 0 ? -1f : 1f);
        var o = Explosion(noise, length: 2.4f, thumpBase: 34f / size, thumpDrop: 80f, bodyTau: 0.55f, brightTau: 0.09f, rumbleTau: 1.1f, crackles: 26 + 5 * v, peak: 1f);
        // the barrel's shell rings: inharmonic partials of a struck metal cylinder
        float[] partials = { 182f, 466f, 811f, 1237f, 1702f, 2290f };
        float[] taus = { 0.9f, 0.6f, 0.45f, 0.35f, 0.25f, 0.18f };
        for (int p = 0; p < partials.Length; p++)
            AddTone(o, 0.005f, 2.3f, partials[p] / size, 0.11f / (1 + p * 0.3f), 0.002f, taus[p], 1f);
        // fuel catching a moment later: a swelling roar that brightens
        var lp = new Svf();
        int start = Frames(0.08 + 0.05 * v), n = Frames(0.9);
        for (int i = 0; i < n && start + i < o.Length; i++)
        {
            float t = Time(i);
            lp.Process(noise.White(), Glide(t, 250f, 1400f, 0.3f), 0.9f);
            o[start + i] += lp.Low * 0.55f * Swell(t, 0.12f, 0.75f);
        }
        return Finish(o, 0.95f);
    }

    private static float[] Explosion(Noise noise, float length, float thumpBase, float thumpDrop, float bodyTau, float brightTau,
        float rumbleTau, int crackles, float peak)
    {
        int n = Frames(length);
        var o = new float[n];
        var bodyFilter = new Svf();
        var rumbleFilter = new Svf();
        var crackFilter = new Svf();
        var dcBlock = new Svf();
        double thumpPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float w = noise.White();

            // the first milliseconds: a bright, hard crack
            crackFilter.Process(w, 2500f, 0.7f);
            float crack = crackFilter.High * Hit(t, 0.0003f, 0.008f) * 1.2f;

            // the pressure wave: a low sine that falls in pitch
            float thumpHz = thumpBase + thumpDrop * MathF.Exp(-t / 0.05f);
            thumpPhase += TwoPi * thumpHz / Rate;
            float thump = MathF.Sin((float)thumpPhase) * Hit(t, 0.002f, 0.2f) * 0.9f;

            // the blast itself: noise that starts bright and darkens fast
            bodyFilter.Process(w, 150f + 5000f * MathF.Exp(-t / brightTau), 0.7f);
            float body = bodyFilter.Low * (0.7f * Hit(t, 0.002f, bodyTau * 0.35f) + 0.3f * Hit(t, 0.002f, bodyTau)) * 2.4f;

            // what rolls on afterwards: a low rumble that swells in and dies slowly
            rumbleFilter.Process(w, 110f, 0.8f);
            float rumble = rumbleFilter.Low * MathF.Exp(-t / rumbleTau) * (1f - MathF.Exp(-t / 0.08f)) * 1.8f;

            dcBlock.Process(crack + thump + body + rumble, 30f, 0.7f);
            o[i] = dcBlock.High;
        }
        // debris: short bright grains that thin out and fade
        for (int c = 0; c < crackles; c++)
        {
            float at = 0.06f + MathF.Pow(noise.Range(0f, 1f), 1.7f) * (length * 0.55f);
            float level = 0.3f * MathF.Exp(-at / 0.35f) * noise.Range(0.4f, 1f);
            float centre = noise.Range(1500f, 5000f);
            int s = Frames(at), g = Frames(noise.Range(0.004f, 0.014f));
            var bp = new Svf();
            var lp = new Svf();
            for (int i = 0; i < g && s + i < n; i++)
            {
                bp.Process(noise.White(), centre, 2.5f);
                lp.Process(bp.Band, centre * 1.8f, 0.7f);
                // a smooth window, so a grain is a tick and not a click across the whole spectrum
                float window = 0.5f - 0.5f * MathF.Cos(TwoPi * i / g);
                o[s + i] += lp.Low * level * window;
            }
        }
        for (int i = 0; i < n; i++) o[i] = Saturate(o[i], 1.3f) * EdgeFade(i, n, 0.2f);
        return Finish(o, peak);
    }

    /// <summary>
    /// A wooden crate giving way: a dull knock, then a run of cracking planks and splinters.
    /// <paramref name="variation"/> 1 is the first take; the others split with other planks (other
    /// resonances) at other moments.
    /// </summary>
    public static float[] CrateBreak(int variation)
    {
        int take = variation - 1;
        var noise = new Noise(77u + (uint)take * 131u);
        int n = Frames(0.75);
        var o = new float[n];
        float wood = 1f + 0.11f * take * (take % 2 == 0 ? -1f : 1f);
        float[] modes = { 310f * wood, 590f * wood, 1130f * wood, 2250f * wood };
        float[] gains = { 1f, 0.7f, 0.45f, 0.25f };
        float[] starts = { 0f, 0.028f, 0.061f, 0.11f, 0.15f, 0.21f, 0.29f, 0.4f, 0.52f };
        for (int k = 0; k < starts.Length; k++)
        {
            float at = starts[k] * (1f + 0.15f * take) + (k == 0 ? 0f : noise.Range(-0.008f, 0.008f));
            float level = k == 0 ? 1f : 0.8f * MathF.Exp(-at / 0.45f) * noise.Range(0.6f, 1f);
            float detune = noise.Range(0.85f, 1.2f);
            var filters = new Svf[modes.Length];
            for (int m = 0; m < modes.Length; m++) filters[m] = new Svf();
            var crunch = new Svf();
            int s = Frames(at), g = Frames(0.09);
            for (int i = 0; i < g && s + i < n; i++)
            {
                float t = Time(i);
                // a short noise burst excites the plank's resonances; the burst itself is the crunch of the split
                float excite = noise.White() * Hit(t, 0.0003f, 0.005f);
                float v = 0f;
                for (int m = 0; m < modes.Length; m++)
                {
                    filters[m].Process(excite, modes[m] * detune, 12f);
                    v += filters[m].Band * gains[m];
                }
                crunch.Process(excite, 1800f * detune, 1.2f);
                o[s + i] += (v * 3f + crunch.Band * 0.8f) * level * EdgeFade(i, g, 0.01f);
            }
        }
        // splinters: tiny bright grains, denser early
        for (int c = 0; c < 40; c++)
        {
            float at = MathF.Pow(noise.Range(0f, 1f), 2f) * 0.55f;
            float level = 0.25f * MathF.Exp(-at / 0.3f) * noise.Range(0.3f, 1f);
            int s = Frames(at), g = Frames(noise.Range(0.002f, 0.006f));
            var bp = new Svf();
            float centre = noise.Range(2500f, 6000f);
            for (int i = 0; i < g && s + i < n; i++)
            {
                bp.Process(noise.White(), centre, 2f);
                o[s + i] += bp.Band * level * (0.5f - 0.5f * MathF.Cos(TwoPi * i / g));
            }
        }
        double knockPhase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            knockPhase += TwoPi * Glide(t, 190f * wood, 120f * wood, 0.05f) / Rate;
            o[i] += 0.6f * MathF.Sin((float)knockPhase) * Hit(t, 0.001f, 0.045f);
        }
        return Finish(o, 0.8f);
    }

    /// <summary>A body hitting the ground: a low, dull, quickly damped blow; <paramref name="variation"/> 2 is a heavier, duller fall.</summary>
    public static float[] BodyThud(int variation)
    {
        int v = variation - 1;
        var noise = new Noise(5u + (uint)v * 17u);
        var lp = new Svf();
        var cloth = new Svf();
        int n = Frames(0.35);
        var o = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            phase += TwoPi * (52f - 6f * v + 75f * MathF.Exp(-t / 0.03f)) / Rate;
            float tone = MathF.Sin((float)phase) * Hit(t, 0.002f, 0.085f + 0.02f * v);
            float w = noise.White();
            lp.Process(w, 550f - 120f * v, 0.8f);
            cloth.Process(w, 1500f, 1.2f);
            o[i] = tone + lp.Low * 1.6f * Hit(t, 0.001f, 0.04f) + cloth.Band * 0.12f * Hit(t, 0.001f, 0.02f);
        }
        return Finish(o, 0.8f);
    }

    /// <summary>A page sliding in (rising) or out (falling): a soft swish of band-passed noise.</summary>
    public static float[] PageSwish(bool rising)
    {
        var noise = new Noise(rising ? 31u : 37u);
        var bp = new Svf();
        int n = Frames(0.36);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float centre = rising ? Glide(t, 500f, 5200f, 0.3f) : Glide(t, 5200f, 500f, 0.3f);
            bp.Process(noise.White(), centre, 2.2f);
            float env = rising ? Swell(t, 0.24f, 0.11f) : Swell(t, 0.06f, 0.29f);
            o[i] = bp.Band * env;
        }
        return Finish(o, 0.45f);
    }

    /// <summary>A bubbly pop for a tip appearing: a fast upward chirp that dies at once.</summary>
    public static float[] TipPop()
    {
        int n = Frames(0.16);
        var o = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float hz = 330f + 950f * (1f - MathF.Exp(-t / 0.012f));
            phase += TwoPi * hz / Rate;
            float env = Hit(t, 0.001f, 0.032f);
            o[i] = (MathF.Sin((float)phase) + 0.2f * MathF.Sin((float)(2 * phase))) * env;
        }
        return Finish(o, 0.6f);
    }
}
