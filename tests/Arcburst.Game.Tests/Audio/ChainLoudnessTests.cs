using Arcburst.Game.Audio;
using Arcburst.Game.Tests.Levels;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using static Arcburst.Tests.Support.AudioKit;

namespace Arcburst.Game.Tests.Audio;

/// <summary>How loud the game gets: a chain of blasts is limited on the master, a single blast keeps its punch, and no voice is dropped.</summary>
public sealed class ChainLoudnessTests
{
    /// <summary>The mix of a shipped level's winning script, with the master limiter on or off.</summary>
    private static float[] Mix(string scene, bool limited, double seconds = 9)
    {
        using var run = new LevelRun(scene, LevelRun.Script(scene));
        var mixer = AudioSystem.Of(run.Engine);
        mixer.LimiterEnabled = limited;
        var recorder = new MixRecorder();
        mixer.AddOutput(recorder);
        run.Run(seconds);
        return recorder.Samples.ToArray();
    }

    private static double Db(float peak) => 20 * Math.Log10(peak);

    /// <summary>Neighbouring samples equal to each other at the peak level, as a clipper leaves them.</summary>
    private static int FlatSamples(float[] samples)
    {
        float peak = Peak(samples);
        int flat = 0;
        for (int i = 2; i < samples.Length; i += 1)
            if (MathF.Abs(samples[i]) == peak && samples[i] == samples[i - 2]) flat++;
        return flat;
    }

    [Fact]
    public void The_heaviest_chain_stays_under_minus_one_dBFS_without_a_clipped_sample()
    {
        var raw = Mix("SC Level 5", limited: false);
        var limited = Mix("SC Level 5", limited: true);
        // the chain is loud enough to clip without the limiter...
        Assert.True(Peak(raw) > 1f, $"unlimited peak {Db(Peak(raw)):0.00} dBFS");
        // ...and under -1 dBFS with it, turned down rather than squared off
        Assert.True(Db(Peak(limited)) < -1.0, $"limited peak {Db(Peak(limited)):0.00} dBFS");
        Assert.Equal(0, FlatSamples(limited));
        Assert.True(Rms(limited) > Rms(raw) * 0.5, "the limiter took the chain's body away, not just its peaks");
    }

    [Fact]
    public void A_single_bomb_keeps_its_peak_within_three_dB()
    {
        var raw = Mix("SC Level 1", limited: false);
        var limited = Mix("SC Level 1", limited: true);
        Assert.True(Peak(raw) > 0.3f, "the bomb was not heard");
        Assert.InRange(Db(Peak(limited)), Db(Peak(raw)) - 3, Db(Peak(raw)) + 1e-6);
    }

    [Fact]
    public void Thirty_two_blasts_started_in_one_frame_are_all_in_the_mix()
    {
        const int Blasts = 32;
        var rig = new AudioRig();
        AudioSystem.Of(rig.Engine).LimiterEnabled = false;
        // every blast a level of its own: the sum shows each one exactly
        var sounds = Enumerable.Range(0, Blasts).Select(i => AudioRig.Sound(Level(0.001f * (1 << (i % 8)) + 0.0001f * i, Rate))).ToArray();
        var units = new AudioUnit[Blasts];
        rig.Engine.ScheduleRealTime(0, () =>
        {
            for (int i = 0; i < Blasts; i++) units[i] = rig.Manager.Play(sounds[i])!;
        });
        rig.Frames(3);
        Assert.Equal(Blasts, units.Distinct().Count());
        Assert.Equal(Blasts, AudioSystem.Of(rig.Engine).ActiveSources);
        float expected = sounds.Sum(s => s.clips[0].GetSample(0, 0));
        Assert.Equal(expected, rig.Mix.Samples[^1], 4);
        Assert.All(units, u => Assert.True(u.AudioSource.TimeSamples > 0, $"{u} was not mixed"));
    }
}
