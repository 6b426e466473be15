using System.Globalization;
using System.Text;

namespace Arcburst.Game.Solving;

/// <summary>
/// A sequence of throws as the player makes them: each a press at its time, a drag to the aim over
/// <see cref="DragSeconds"/>, a hold while the aim settles, and the release. It writes itself as an input
/// script in the format of <c>--input</c>, which is what the solver plays, so what it found is what replays.
/// </summary>
public sealed class ThrowPlan
{
    /// <summary>The first press: the level's first frames (screen, launcher, overlay) are behind it.</summary>
    public const double FirstPress = 0.5;
    public const double DragSeconds = 0.30;
    /// <summary>From the press to the release: the drag, then the aim held still.</summary>
    public const double HoldSeconds = 0.50;

    private readonly List<(double At, Drag Drag)> throws;

    public ThrowPlan() => throws = new();

    private ThrowPlan(List<(double, Drag)> throws) => this.throws = throws;

    public IReadOnlyList<(double At, Drag Drag)> Throws => throws;

    public int Count => throws.Count;

    /// <summary>Seconds from the scene's opening to the last release; 0 for no throw.</summary>
    public double LastRelease => throws.Count == 0 ? 0 : throws[^1].At + HoldSeconds;

    /// <summary>This plan with one more throw pressed at <paramref name="at"/> (rounded up to a hundredth).</summary>
    public ThrowPlan Then(double at, Drag drag)
    {
        at = Math.Ceiling(Math.Max(at, LastRelease + 0.1) * 100 - 1e-6) / 100;
        var next = new List<(double, Drag)>(throws) { (at, drag) };
        return new ThrowPlan(next);
    }

    public static ThrowPlan Single(Drag drag) => new ThrowPlan().Then(FirstPress, drag);

    /// <summary>The script: every throw, then, if given, Return pressed at <paramref name="nextKeyAt"/> (the success page's next button).</summary>
    public string ToScript(LauncherFeel? feel = null, string? header = null, double? nextKeyAt = null)
    {
        var sb = new StringBuilder();
        if (header != null)
            foreach (var line in header.Split('\n')) sb.Append("# ").Append(line.TrimEnd()).Append('\n');
        for (int i = 0; i < throws.Count; i++)
        {
            var (at, d) = throws[i];
            string press = $"{Drag.Format(d.PressX)} {Drag.Format(d.PressY)}";
            string release = $"{Drag.Format(d.ReleaseX)} {Drag.Format(d.ReleaseY)}";
            sb.Append(Time(at)).Append("  down  ").Append(press).Append('\n');
            if (!d.IsTap) sb.Append(Time(at + DragSeconds)).Append("  move  ").Append(release).Append('\n');
            sb.Append(Time(at + HoldSeconds)).Append("  up    ").Append(release);
            if (feel != null) sb.Append("    # ").Append(Describe(d, feel));
            sb.Append('\n');
        }
        if (nextKeyAt is double k)
        {
            sb.Append(Time(k)).Append("  key   Return down\n");
            sb.Append(Time(k + 0.1)).Append("  key   Return up\n");
        }
        return sb.ToString();
    }

    /// <summary>The aim a drag gives, in the player's terms.</summary>
    public static string Describe(Drag d, LauncherFeel feel) => d.IsTap
        ? string.Create(CultureInfo.InvariantCulture, $"the untouched tap: yaw 0, speed {feel.StartSpeed:0.0}")
        : string.Create(CultureInfo.InvariantCulture, $"yaw {feel.YawOf(d.Dx):+0.0;-0.0;0.0} deg, speed {feel.SpeedOf(d.Dy):0.00}");

    private static string Time(double t) => t.ToString("0.00", CultureInfo.InvariantCulture);
}
