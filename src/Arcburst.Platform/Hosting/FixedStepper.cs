namespace Arcburst.Platform.Hosting;

/// <summary>
/// Turns the wall time between drawn frames into a count of fixed simulation frames. Time left over waits
/// for the next drawn frame; a machine that falls further behind than <see cref="MaxFramesPerDraw"/> frames
/// drops the backlog, so the game slows down instead of spiralling into ever longer catch-ups.
/// </summary>
public sealed class FixedStepper
{
    // a drawn frame a little short of the step still takes it (the shortfall is owed to the next), so a
    // display whose frame times jitter around the step runs one frame each instead of 0, 2, 0, 2
    private const double Slack = 0.05;

    private double owed;

    /// <summary>Game time of one simulation frame, in seconds.</summary>
    public float Step { get; }
    public int MaxFramesPerDraw { get; }
    /// <summary>Drawn frames after which a backlog was dropped.</summary>
    public long SlowedFrames { get; private set; }

    public FixedStepper(float step, int maxFramesPerDraw)
    {
        if (!(step > 0) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "the step must be a positive number of seconds");
        Step = step;
        MaxFramesPerDraw = Math.Max(1, maxFramesPerDraw);
        // the first drawn frame already shows a simulated one (the first scene opens in it)
        owed = step;
    }

    /// <summary>The simulation frames due after <paramref name="wallSeconds"/> more of wall time.</summary>
    public int Due(double wallSeconds)
    {
        if (double.IsFinite(wallSeconds) && wallSeconds > 0) owed += wallSeconds;
        int frames = (int)Math.Floor(owed / Step + Slack);
        if (frames > MaxFramesPerDraw)
        {
            frames = MaxFramesPerDraw;
            owed = 0;
            SlowedFrames++;
            return frames;
        }
        owed -= frames * (double)Step;
        return frames;
    }
}
