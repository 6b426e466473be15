/*
 * Checks how FixedStepper turns the uneven time between drawn frames into a whole number of fixed
 * simulation frames. Each test builds a stepper with a step and a cap, then feeds it wall seconds
 * through Due, which returns the frames to run now. Time left over carries to the next call, so
 * the order of calls matters.
 */
using Arcburst.Platform.Hosting;

namespace Arcburst.Platform.Tests.Hosting;

public sealed class FixedStepperTests
{
    /// <summary>Wall seconds of each drawn frame, the simulation frames each should run, for a 1/60 step and a cap of 4.</summary>
    public static TheoryData<string, double[], int[]> Displays => new()
    {
        { "a 60 Hz display runs one frame per drawn frame", [1 / 60.0, 1 / 60.0, 1 / 60.0], [1, 1, 1] },
        { "a 30 Hz display runs two", [1 / 30.0, 1 / 30.0], [2, 2] },
        { "a 144 Hz display runs one every few drawn frames", [1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0, 1 / 144.0], [0, 0, 1, 0, 1] },
        { "jitter around the step never skips or doubles", [0.0166, 0.0167, 0.0166, 0.0168, 0.0166], [1, 1, 1, 1, 1] },
        { "a stall runs the cap and drops the rest", [0.5, 1 / 60.0], [4, 1] },
        { "a clock going backwards or broken runs nothing", [-1, double.NaN, 1 / 60.0], [0, 0, 1] },
    };

    /// <summary>
    /// At 144 Hz the third call reaches 3/144 s, or 1.25 steps, and runs the first frame. In the
    /// jitter row 0.0166 is just under 1/60 but must still run one, so plainly rounding down would
    /// fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Displays))]
    public void Wall_time_becomes_fixed_frames(string what, double[] wall, int[] expected)
    {
        var stepper = new FixedStepper(1 / 60f, 4);
        Assert.Equal(1, stepper.Due(0)); // the first drawn frame shows a simulated one
        var got = wall.Select(stepper.Due).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{what}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
    }

    [Fact]
    public void Over_a_long_run_the_simulation_keeps_the_wall_clocks_pace_and_only_a_stall_slows_it()
    {
        var stepper = new FixedStepper(1 / 60f, 4);
        var random = new Random(5);
        long frames = stepper.Due(0);
        double wall = 0;
        for (int i = 0; i < 10_000; i++)
        {
            double dt = 1 / 75.0 + random.NextDouble() * 0.01; // a display wandering between 75 and 43 Hz
            wall += dt;
            frames += stepper.Due(dt);
        }
        Assert.Equal(0, stepper.SlowedFrames);
        // The simulation may trail the wall clock by one step or lead it by two; the opening
        // Due(0) already puts it one ahead.
        Assert.InRange(frames * (1 / 60.0) - wall, -1 / 60.0, 2 / 60.0);

        // Ten seconds are 600 steps, cut to the cap of 4. SlowedFrames counts the stall once, not
        // the dropped steps.
        Assert.Equal(4, stepper.Due(10));
        Assert.Equal(1, stepper.SlowedFrames);
    }

    /// <summary>
    /// NaN fails every comparison, so a plain "step &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    public void A_step_that_is_not_a_positive_time_is_refused(float step) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepper(step, 4));
}
