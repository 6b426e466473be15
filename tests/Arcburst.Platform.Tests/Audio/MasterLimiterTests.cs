/*
 * Checks MasterLimiter, which holds sound under a ceiling by lowering the gain ahead of a peak, at
 * the cost of a fixed delay. Stereo builds test signals, Limit runs them through one limiter block
 * by block, and the tests compare output with input shifted by Delay frames. Peak, Channel and
 * Level come from AudioKit, and FlatRun tells smooth limiting from clipping. The last test goes
 * through the whole mixer, with the limiter on and then off.
 */
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Platform.Tests.Audio;

public sealed class MasterLimiterTests
{
    /// <summary>
    /// Input frame i comes out as frame i + Delay. In interleaved data that is a shift of Delay * 2
    /// samples.
    /// </summary>
    private const int Delay = MasterLimiter.LookAheadFrames - 1;

    /// <summary>Interleaved stereo of <paramref name="frames"/> frames, both sides from <paramref name="wave"/>.</summary>
    private static float[] Stereo(int frames, Func<int, float> wave)
    {
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++) data[i * 2] = data[i * 2 + 1] = wave(i);
        return data;
    }

    /// <summary>Runs the limiter over <paramref name="input"/> in blocks of <paramref name="block"/> frames and returns what came out.</summary>
    private static float[] Limit(float[] input, int block = 512)
    {
        // One limiter serves the whole run, because its delay line and gain must carry over from
        // block to block.
        var limiter = new MasterLimiter(2, Rate);
        // Process works in place, so a copy keeps the caller's input intact for comparison.
        var output = (float[])input.Clone();
        // Steps are in samples, two a frame. The last block is cut to what is left: 4000 frames in
        // blocks of 333 end with a block of 4.
        for (int at = 0; at < output.Length; at += block * 2)
            limiter.Process(output.AsSpan(at, Math.Min(block * 2, output.Length - at)));
        return output;
    }

    /// <summary>The longest run of equal neighbouring samples at the peak of one side: what a clipper leaves.</summary>
    private static int FlatRun(float[] mono)
    {
        float peak = Peak(mono);
        int run = 0, longest = 0;
        for (int i = 0; i < mono.Length; i++)
        {
            // The count is of repeats, not samples: two equal samples at the peak give 1 and three
            // give 2. A limit of below 2 therefore accepts a chance pair and rejects a flat top.
            run = MathF.Abs(mono[i]) == peak && i > 0 && mono[i] == mono[i - 1] ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(MasterLimiter.Ceiling)]
    public void Sound_under_the_ceiling_passes_unchanged_only_delayed(float amplitude)
    {
        var input = Stereo(4000, i => amplitude * MathF.Sin(i * 0.05f));
        var output = Limit(input, block: 333);
        Assert.All(output[..(Delay * 2)], s => Assert.Equal(0f, s));
        // Compared without tolerance: under the ceiling, and exactly at it, the gain must be 1 and
        // not merely close to it.
        for (int i = Delay * 2; i < output.Length; i++) Assert.Equal(input[i - Delay * 2], output[i]);
    }

    public static TheoryData<string, Func<int, float>> Loud => new()
    {
        { "a quiet sine, then one twice full scale", i => (i < 2000 ? 0.1f : 2f) * MathF.Sin(i * 0.013f) },
        { "a sine three times full scale", i => 3f * MathF.Sin(i * 0.031f) },
        { "a lone spike", i => i == 3000 ? 6f : 0.05f * MathF.Sin(i * 0.2f) },
        { "bursts that come and go", i => (i / 1500 % 2 == 0 ? 4f : 0.2f) * MathF.Sin(i * 0.07f) },
        { "a chord that sums past full scale", i => 0.6f * (MathF.Sin(i * 0.021f) + MathF.Sin(i * 0.034f) + MathF.Sin(i * 0.055f)) },
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void Loud_sound_stays_under_the_ceiling_and_is_turned_down_rather_than_squared_off(string what, Func<int, float> wave)
    {
        var output = Limit(Stereo(12000, wave));
        var left = Channel(output, 0);
        Assert.True(Peak(output) <= MasterLimiter.Ceiling, $"{what}: peak {Peak(output)}");
        // On the decibel scale the peak must stay below -1, which is about 0.891 in linear terms.
        Assert.True(20 * Math.Log10(Peak(output)) < -1.0, what);
        Assert.True(FlatRun(left) < 2, $"{what}: {FlatRun(left)} equal samples in a row at the peak");
        Assert.Equal(left, Channel(output, 1));
    }

    [Fact]
    public void The_gain_is_down_before_a_peak_arrives_and_comes_back_smoothly_after_it()
    {
        // quiet, then one loud stretch, then quiet again
        var input = Stereo(50000, i => (i is >= 5000 and < 6000 ? 2f : 0.2f) * (i % 2 == 0 ? 1f : -1f));
        var left = Channel(Limit(input), 0);
        int loudOut = 5000 + Delay;
        // the ramp down starts ahead of the peak, on the quiet frames before it...
        Assert.Equal(0.2f, MathF.Abs(left[loudOut - MasterLimiter.LookAheadFrames - 1]), 6);
        // Ten frames before the loud part comes out, the gain must already be under 0.7.
        Assert.True(MathF.Abs(left[loudOut - 10]) < 0.2f * 0.7f);
        for (int i = loudOut - MasterLimiter.LookAheadFrames + 1; i < loudOut; i++)
            Assert.True(MathF.Abs(left[i]) <= MathF.Abs(left[i - 1]) + 1e-6f, $"the ramp rose at {i}");
        // ...the loud stretch comes out at the ceiling...
        Assert.Equal(MasterLimiter.Ceiling, MathF.Abs(left[loudOut + 500]), 4);
        // ...and the quiet after it returns to full level over the release, never in a step
        int quietOut = 6000 + Delay;
        // Shortly after the loud stretch the gain is still under 0.6, which shows that it was not
        // simply let go.
        Assert.True(MathF.Abs(left[quietOut + 200]) < 0.2f * 0.6f);
        Assert.Equal(0.2f, MathF.Abs(left[quietOut + (int)(10 * MasterLimiter.ReleaseSeconds * Rate)]), 3);
        for (int i = quietOut + 1; i < quietOut + 4000; i++)
            Assert.True(MathF.Abs(left[i]) - MathF.Abs(left[i - 1]) < 0.002f, $"the release stepped at {i}");
    }

    [Fact]
    public void Not_a_number_comes_out_as_silence()
    {
        var input = Stereo(1000, i => i == 10 ? float.NaN : 0.5f);
        var output = Limit(input);
        Assert.All(output, s => Assert.False(float.IsNaN(s)));
        // Frame 10 is the bad one. It leaves Delay frames later, and doubling the index picks its
        // left sample.
        Assert.Equal(0f, output[(10 + Delay) * 2]);
    }

    [Fact]
    public void The_mixer_limits_its_sum_unless_told_not_to()
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        var mixer = AudioSystem.Of(engine);
        // Thirty-two voices at 0.4 could add up to 12.8. The raw check further down asks for more
        // than 1.5, which four of them already reach.
        for (int i = 0; i < 32; i++)
        {
            var source = new SceneObject("Voice").AddComponent<AudioSource>();
            source.clip = Level(0.4f, 2 * Rate);
            source.Play();
        }
        // Rate samples of stereo are half a second, so the two-second clips are still sounding in
        // both renders.
        var limited = new float[Rate];
        mixer.Render(limited);
        // The lower bound catches a limiter that turns the sum down much further than the ceiling
        // calls for.
        Assert.InRange(Peak(limited), 0.8f, MasterLimiter.Ceiling);
        Assert.True(mixer.LimiterGain < 1f);

        mixer.LimiterEnabled = false;
        var raw = new float[4800];
        mixer.Render(raw);
        Assert.True(Peak(raw) > 1.5f, $"raw peak {Peak(raw)} of {mixer.ActiveSources} sources");
    }
}
