using System.Globalization;

namespace Arcburst.Game.Solving;

/// <summary>
/// One drag of the finger, as an input script writes it: press and release points in fractions of the
/// window from its top-left, to four decimals. Held in ten-thousandths so the search, the script it writes
/// and the replay all run the very same numbers.
/// </summary>
public readonly record struct Drag(int PressX, int PressY, int ReleaseX, int ReleaseY)
{
    public const int Scale = 10000;

    /// <summary>Press and release on the same point: the untouched tap.</summary>
    public bool IsTap => PressX == ReleaseX && PressY == ReleaseY;

    /// <summary>Sideways movement, a fraction of the window's width (right is positive).</summary>
    public float Dx => (ReleaseX - PressX) / (float)Scale;

    /// <summary>Vertical movement, a fraction of the window's height (down the screen is positive).</summary>
    public float Dy => (ReleaseY - PressY) / (float)Scale;

    /// <summary>
    /// A drag of (<paramref name="dx"/>, <paramref name="dy"/>) placed so that press and release stay inside
    /// the window and the press stays clear of the top edge.
    /// </summary>
    public static Drag Of(float dx, float dy)
    {
        int mx = Fraction(dx), my = Fraction(dy);
        int px = Math.Clamp(Scale / 2 - mx / 2, 0, Scale);
        int py = Math.Clamp(Scale * 55 / 100 - my / 2, 0, Scale);
        return new Drag(px, py, Math.Clamp(px + mx, 0, Scale), Math.Clamp(py + my, 0, Scale));
    }

    /// <summary>The untouched tap, pressed where the shipped scripts press.</summary>
    public static Drag Tap => new(Scale / 2, Scale * 3 / 4, Scale / 2, Scale * 3 / 4);

    private static int Fraction(float f) => (int)MathF.Round(f * Scale);

    public static string Format(int v) => (v / (double)Scale).ToString("0.0000", CultureInfo.InvariantCulture);
}
