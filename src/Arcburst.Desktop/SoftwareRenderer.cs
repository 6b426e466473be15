namespace Arcburst.Desktop;

/// <summary>
/// Recognises a GL driver that rasterises on the CPU and picks the render scale it can keep up with:
/// such a driver pays for every pixel of the 3D pass, so a large window is drawn with fewer of them.
/// </summary>
internal static class SoftwareRenderer
{
    /// <summary>
    /// Pixels of the 3D pass a software rasteriser keeps at 60 frames a second: measured on llvmpipe, a
    /// 540 x 960 picture does, and a 1080 x 1920 one at full scale does not reach 30.
    /// </summary>
    public const int PixelBudget = 540 * 960;
    public const float LowestScale = 0.25f;

    private static readonly string[] Names =
        ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic", "Apple Software Renderer"];

    public static bool Is(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in Names)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The largest scale, in steps of 0.05, that keeps a window of this size within <see cref="PixelBudget"/>.</summary>
    public static float ScaleFor(int width, int height)
    {
        double pixels = (double)Math.Max(1, width) * Math.Max(1, height);
        if (pixels <= PixelBudget) return 1f;
        double scale = Math.Floor(Math.Sqrt(PixelBudget / pixels) * 20 + 1e-6) / 20;
        return (float)Math.Max(LowestScale, scale);
    }
}
