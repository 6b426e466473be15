/*
 * Runs particle emitters inside a RenderScene, frame by frame, and checks how many particles live,
 * how they age and how bad settings are absorbed. A test makes the scene first, because Emitter
 * instantiates through Engine.Current, then calls Run with a number of frames, 60 to the second,
 * and reads the count or the particles. The gradient test needs neither scene nor frames, since
 * ColorAt depends on the emitter's settings and the age passed in.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Platform.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        // Setup runs on a component of a prototype, so the settings are in place before the
        // instance exists and its first frame sees them. The emitter returned is the instance's.
        var o = SceneObject.CreatePrototype("Emitter");
        var e = new ParticleEmitter();
        setup(e);
        o.AddComponent(e);
        return Engine.Current.Instantiate(new ObjectTemplate("Emitter", o)).GetComponent<ParticleEmitter>()!;
    }

    /// <summary>
    /// Three keys sit at ages 0, 0.5 and 1. Age 0.75 is halfway between the last two, so red is (1
    /// + 0.2) / 2 = 0.6 and alpha is 0.5.
    /// </summary>
    public static TheoryData<float, Color> Gradient => new()
    {
        { 0f, new Color(1f, 1f, 1f, 1f) },
        { 0.25f, new Color(1f, 0.75f, 0.5f, 1f) },
        { 0.5f, new Color(1f, 0.5f, 0f, 1f) },
        { 0.75f, new Color(0.6f, 0.25f, 0f, 0.5f) },
        { 1f, new Color(0.2f, 0f, 0f, 0f) },
        { 1.5f, new Color(0.2f, 0f, 0f, 0f) },   // past the end holds the last key
    };

    [Theory]
    [MemberData(nameof(Gradient))]
    public void A_colour_gradient_over_the_life_blends_its_evenly_spaced_keys(float age, Color expected)
    {
        var e = new ParticleEmitter { colorOverLifetime = [new Color(1f, 1f, 1f, 1f), new Color(1f, 0.5f, 0f, 1f), new Color(0.2f, 0f, 0f, 0f)] };
        var c = e.ColorAt(age);
        Assert.Equal(expected.r, c.r, 4);
        Assert.Equal(expected.g, c.g, 4);
        Assert.Equal(expected.b, c.b, 4);
        Assert.Equal(expected.a, c.a, 4);
        // one key or none: the start and end colours, as before
        var plain = new ParticleEmitter { startColor = new Color(1f, 0f, 0f, 1f), endColor = new Color(0f, 0f, 1f, 1f), colorOverLifetime = [new Color(0f, 1f, 0f, 1f)] };
        // A lone green key is ignored: halfway from red to blue gives 0.5 blue, where the key
        // would give 0.
        Assert.Equal(0.5f, plain.ColorAt(0.5f).b, 4);
    }

    [Fact]
    public void Particles_draw_from_the_effects_generator_and_leave_the_games_alone()
    {
        var scene = new RenderScene(seed: 3);
        var e = Emitter(p => { p.rateOverTime = 200f; p.startLifetime = new Vector2(0.2f, 0.9f); p.startSpeed = new Vector2(1f, 4f); });
        scene.Run(30);
        // Enough particles must exist to show that random lifetimes and speeds were really drawn.
        Assert.True(e.ParticleCount > 50);
        // The game's next number equals the first one from a fresh generator with the same seed,
        // so thirty frames of particles took nothing from it.
        Assert.Equal(new GameRandom(3).NextUInt(), scene.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_steady_rate_makes_that_many_particles_a_second_and_they_die_at_their_lifetime()
    {
        var scene = new RenderScene();
        var e = Emitter(p => { p.rateOverTime = 100f; p.startLifetime = new Vector2(0.5f, 0.5f); });
        scene.Run(15); // a quarter second
        // 100 a second for 0.25 s is 25, with one either way for rounding at frame edges.
        Assert.InRange(e.ParticleCount, 24, 26);
        scene.Run(60);
        // a steady state: half a second of particles alive
        Assert.InRange(e.ParticleCount, 49, 51);
        // A particle is gone by the time its age reaches its lifetime, so equality is not allowed
        // either.
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.age < p.lifetime));
    }

    [Fact]
    public void Switching_emission_off_stops_new_particles_and_lets_the_live_ones_finish()
    {
        var scene = new RenderScene();
        var e = Emitter(p => { p.rateOverTime = 60f; p.startLifetime = new Vector2(1f, 1f); });
        scene.Run(30);
        int alive = e.ParticleCount;
        Assert.True(alive > 20);
        e.emissionEnabled = false;
        scene.Run(6);
        // After 0.1 s the youngest particles are far from their 1 s lifetime. The lower bound
        // shows that switching off does not clear them, the upper bound that none were added.
        Assert.InRange(e.ParticleCount, 1, alive);
        // In total 66 frames, or 1.1 s, have now passed since the switch, longer than the last
        // particle can live.
        scene.Run(60);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_single_cycle_stops_playing()
    {
        var scene = new RenderScene();
        var e = Emitter(p =>
        {
            p.rateOverTime = 0f;
            p.duration = 0.5f;
            p.looping = false;
            // Three seconds outlast the whole test, so with the rate at zero the count is the sum
            // of the bursts fired so far.
            p.startLifetime = new Vector2(3f, 3f);
            p.bursts.Add(new ParticleBurst { time = 0f, count = 7 });
            p.bursts.Add(new ParticleBurst { time = 0.25f, count = 5 });
        });
        scene.Run(1);
        Assert.Equal(7, e.ParticleCount);
        scene.Run(60);
        // Both bursts fired once, 7 + 5, although the run lasted about twice the duration.
        Assert.Equal(12, e.ParticleCount);
        Assert.False(e.IsPlaying);

        e.Play();
        scene.Run(1);
        // Play starts the cycle again from time 0, so the first burst adds 7 to the 12 still
        // alive.
        Assert.Equal(19, e.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_repeats_its_bursts_and_the_cap_holds()
    {
        var scene = new RenderScene();
        var e = Emitter(p =>
        {
            p.rateOverTime = 0f;
            p.duration = 0.5f;
            p.startLifetime = new Vector2(10f, 10f);
            p.maxParticles = 25;
            p.bursts.Add(new ParticleBurst { time = 0f, count = 10 });
        });
        scene.Run(33); // bursts at 0 and 0.5 s
        Assert.Equal(20, e.ParticleCount);
        scene.Run(30);
        // The third burst, at 1 s, would make 30. It is cut short at the cap, adding 5 of its 10,
        // and is not refused as a whole.
        Assert.Equal(25, e.ParticleCount);
    }

    [Fact]
    public void Gravity_size_and_colour_follow_the_age()
    {
        var scene = new RenderScene();
        var e = Emitter(p =>
        {
            p.rateOverTime = 0f;
            // With no starting speed, the fall comes from gravity alone.
            p.startSpeed = Vector2.Zero;
            p.startSize = new Vector2(2f, 2f);
            p.startLifetime = new Vector2(1f, 1f);
            p.gravityModifier = 1f;
            p.sizeOverLifetime = KeyframeCurve.Linear(0f, 1f, 1f, 0f);
            p.startColor = Color.White;
            p.endColor = new Color(1f, 1f, 1f, 0f);
        });
        e.Emit(1);
        scene.Run(30);
        var p = e.Particles[0];
        Assert.True(p.position.Y < -1f, $"fell to {p.position.Y}");
        // Half a second is half the lifetime: the curve is at 0.5, so size is 2 * 0.5 = 1, and
        // alpha is halfway from 1 to 0.
        Assert.Equal(1f, p.size, 1);
        Assert.Equal(0.5f, p.color.a, 1);
    }

    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(1f, 0f, 0)]
    [InlineData(1f, -2f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    public void Zero_durations_lifetimes_and_counts_are_harmless(float duration, float lifetime, int maxParticles)
    {
        var scene = new RenderScene();
        // Duration and lifetime go to one emitter and the cap to another, so a cap of zero cannot
        // hide bad values from the first.
        var a = Emitter(p => { p.duration = duration; p.startLifetime = new Vector2(lifetime, lifetime); p.rateOverTime = 50f; p.bursts.Add(new ParticleBurst { count = 5 }); });
        var b = Emitter(p => { p.maxParticles = maxParticles; p.rateOverTime = 50f; });
        scene.Run(30);
        foreach (var e in new[] { a, b })
            foreach (var p in e.Particles.ToArray())
                Assert.True(RenderScene.Finite(p.position) && float.IsFinite(p.size), $"{p.position} {p.size}");
        // A negative cap behaves like zero; at this rate an uncapped emitter would have made about
        // 25.
        Assert.Equal(0, b.ParticleCount);
    }
}
