/*
 * Checks the interpolation helpers against hand-worked values at a fixed frame time of 0.05 s. The
 * helpers take no time step as an argument, so the constructor runs one engine frame to set the
 * static Time.DeltaTime before each test. The timed forms advance a timer passed by reference,
 * while the LerpDis forms cover a share of the remaining distance equal to speed times frame time.
 */
using System.Numerics;
using Arcburst.Platform.Core;
using L = Arcburst.Game.Util.Lerp;

namespace Arcburst.Game.Tests.Util;

public sealed class LerpTests
{
    private const float Dt = 0.05f;

    public LerpTests()
    {
        var engine = new Engine();
        // Every expected number below rests on this step, so changing Dt means working all of them
        // out again.
        engine.Frame(Dt);
        Assert.Equal(Dt, Time.DeltaTime);
    }

    [Theory]
    // timer before the step, time, expected p after the step
    [InlineData(0f, 0.2f, 0.25f)]
    [InlineData(0.05f, 0.2f, 0.5f)]
    [InlineData(0.15f, 0.2f, 1f)]  // reaches the end
    [InlineData(0.5f, 0.2f, 1f)]   // already beyond
    [InlineData(-0.5f, 0.2f, 0f)]  // clamped below
    [InlineData(0f, 0f, 1f)]       // zero-length: at its end
    public void Timed_forms_add_the_frame_time_then_interpolate_by_the_clamped_fraction(float timer, float time, float p)
    {
        // Each call advances the timer it is given, so all five need their own copy. The duration
        // is shared, which also shows that no call alters it.
        float t1 = timer, t2 = timer, t3 = timer, t4 = timer, t5 = timer, d = time;
        float sinP = MathF.Sin(p * 3.1415927f * 0.5f);
        // The polynomial 6p⁵ - 15p⁴ + 10p³ in nested form, which for p = 0.1 gives 0.001 × 8.56 =
        // 0.00856.
        float smoothP = p * p * p * (10 + p * (6 * p - 15));
        var a = new Vector2(2, -4);
        var b = new Vector2(10, 4);

        Assert.Equal(2 + 8 * p, L.LerpLinear(2f, 10f, ref t1, ref d), 1e-5f);
        Assert.Equal(a + (b - a) * p, L.LerpLinear(a, b, ref t2, ref d));
        Assert.Equal(2 + 8 * sinP, L.LerpSin(2f, 10f, ref t3, ref d), 1e-5f);
        Assert.Equal(a + (b - a) * sinP, L.LerpSin(a, b, ref t4, ref d));
        Assert.Equal(a + (b - a) * smoothP, L.LerpSmootherstep(a, b, ref t5, ref d));

        // Only the fraction is clamped, not the timer: one starting at 0.5 with a duration of 0.2
        // goes on to 0.55.
        Assert.All(new[] { t1, t2, t3, t4, t5 }, t => Assert.Equal(timer + Dt, t, 1e-6f));
        Assert.Equal(time, d);
    }

    [Fact]
    public void Smootherstep_eases_in_and_out()
    {
        float timer = 0f, time = 0.5f; // p = 0.1 after one step
        var s = L.LerpSmootherstep(Vector2.Zero, Vector2.One, ref timer, ref time);
        Assert.Equal(0.00856f, s.X, 1e-5f);
        // The call adds the frame time first, so 0.25 of 0.5 s is the midpoint, where the curve is
        // exactly one half.
        timer = 0.2f; // p = 0.5
        Assert.Equal(new Vector2(0.5f), L.LerpSmootherstep(Vector2.Zero, Vector2.One, ref timer, ref time));
    }

    [Fact]
    public void LerpDis_moves_by_speed_times_frame_time_of_the_remaining_distance()
    {
        // 2 × 0.05 is a tenth of the way, so 1 of the 10 units is covered.
        Assert.Equal(1f, L.LerpDis(0f, 10f, 2f), 1e-6f);
        Assert.Equal(9f, L.LerpDis(10f, 0f, 2f), 1e-6f);
        Assert.Equal(new Vector2(1, -0.5f), L.LerpDis(Vector2.Zero, new Vector2(10, -5), 2f));
    }

    [Theory]
    [InlineData(0L, 100L, 1f, 5L)]
    [InlineData(0L, 10L, 1f, 0L)]     // 0.5 drops to 0
    [InlineData(0L, -30L, 1f, -1L)]   // -1.5 truncates towards zero
    [InlineData(0L, -10L, 1f, 0L)]
    [InlineData(5L, 45L, 3f, 11L)]
    [InlineData(10_000_000_000L, 10_000_000_200L, 1f, 10_000_000_010L)] // the difference is taken in 64 bits
    public void LerpDis_of_integers_keeps_whole_steps(long a, long b, float speed, long expected)
    {
        // From 5 to 45 at speed 3 the step is 40 × 0.15 = 6, giving 11. Because fractions are
        // dropped, a value stops short of its target once the step falls below one: at speed 1,
        // any gap under 20 no longer moves.
        Assert.Equal(expected, L.LerpDis(a, b, speed));
    }

    [Theory]
    [InlineData(350f, 10f, 1f, 351f)] // forward through 360, not back through 180
    [InlineData(10f, 350f, 1f, 9f)]
    [InlineData(0f, 180f, 2f, 18f)]
    [InlineData(0f, -180f, 2f, 18f)]  // a half turn counts as +180
    [InlineData(90f, 90f, 5f, 90f)]
    public void LerpDisAngle_takes_the_shorter_way_round(float a, float b, float speed, float expected)
    {
        // From 350 to 10 the short way is +20, of which a twentieth is 1, giving 351. The reverse
        // is -20 and gives 9.
        Assert.Equal(expected, L.LerpDisAngle(a, b, speed), 1e-4f);
    }
}
