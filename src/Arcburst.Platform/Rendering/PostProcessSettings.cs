/*
 * Holds one full-screen look as plain values; PostProcessVolume.Blend starts from Neutral and
 * folds in each volume of non-zero weight through Lerp, so later volumes pull on the result of
 * earlier ones.
 */
using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>The full-screen look after blending the volumes: neutral values change nothing.</summary>
public struct PostProcessSettings
{
    public float vignette;
    public Color vignetteColor;
    public float saturation;
    public float contrast;
    /// <summary>Exposure in stops: +1 doubles the light.</summary>
    public float exposure;
    public Color colorFilter;

    /// <summary>
    /// A default struct will not do here: its saturation and contrast are 0, which IsNeutral
    /// rejects.
    /// </summary>
    public static PostProcessSettings Neutral => new()
    {
        vignette = 0f,
        vignetteColor = Color.Black,
        saturation = 1f,
        contrast = 1f,
        exposure = 0f,
        colorFilter = Color.White,
    };

    /// <summary>
    /// Ignores vignetteColor, and the filter's three channel differences share one tolerance.
    /// </summary>
    public bool IsNeutral =>
        vignette <= 1e-4f && MathF.Abs(saturation - 1f) <= 1e-4f && MathF.Abs(contrast - 1f) <= 1e-4f
        && MathF.Abs(exposure) <= 1e-4f && MathF.Abs(colorFilter.r - 1f) + MathF.Abs(colorFilter.g - 1f) + MathF.Abs(colorFilter.b - 1f) <= 1e-4f;

    /// <summary>
    /// Does not clamp t; Blend passes weights in (0, 1]. Saturation 1 toward 1.1 at 0.5 gives 1.05.
    /// </summary>
    public static PostProcessSettings Lerp(PostProcessSettings a, PostProcessSettings b, float t) => new()
    {
        vignette = a.vignette + (b.vignette - a.vignette) * t,
        vignetteColor = Color.Lerp(a.vignetteColor, b.vignetteColor, t),
        saturation = a.saturation + (b.saturation - a.saturation) * t,
        contrast = a.contrast + (b.contrast - a.contrast) * t,
        exposure = a.exposure + (b.exposure - a.exposure) * t,
        colorFilter = Color.Lerp(a.colorFilter, b.colorFilter, t),
    };
}
