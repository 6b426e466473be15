using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// The screen the game draws on. The window keeps its size; lowering the resolution lowers the render
/// scale, so the 3D picture is drawn with fewer pixels and stretched to fill the window.
/// </summary>
public static class Screen
{
    public const float MinRenderScale = 0.1f;
    private static readonly EngineLocal<float> Scale = new(static () => 1f);

    /// <summary>Window size in pixels.</summary>
    public static int WindowWidth => Engine.Current.ScreenWidth;
    public static int WindowHeight => Engine.Current.ScreenHeight;

    /// <summary>Drawn resolution: the window size times the render scale.</summary>
    public static int Width => Scaled(WindowWidth);
    public static int Height => Scaled(WindowHeight);

    /// <summary>Fraction of the window's pixels the 3D pass draws, in [<see cref="MinRenderScale"/>, 1].</summary>
    public static float RenderScale
    {
        get => Scale.Of(Engine.Current);
        set => Scale.Value = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>
    /// Asks for a drawn resolution. The window is neither resized nor made full screen (a desktop window
    /// must stay where the player put it); the render scale follows the smaller of the two ratios.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        float sx = width / (float)WindowWidth, sy = height / (float)WindowHeight;
        RenderScale = MathF.Min(sx, sy);
        Log.Info(FormattableString.Invariant($"resolution set to {width}x{height}: render scale {RenderScale:0.###} of the {WindowWidth}x{WindowHeight} window{(fullScreen ? " (full screen not applied on the desktop)" : "")}"));
    }

    private static int Scaled(int side) => Math.Max(1, (int)MathF.Round(side * RenderScale));
}
