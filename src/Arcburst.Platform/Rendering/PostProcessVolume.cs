using Arcburst.Platform.Core;

namespace Arcburst.Platform.Rendering;

/// <summary>
/// A full-screen look (vignette and colour grading) applied with a blend <see cref="weight"/>:
/// 0 is no effect, 1 the full look. Active volumes apply in ascending <see cref="priority"/>.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public float weight = 1f;
    public int priority;
    /// <summary>0 none, 1 strong darkening of the corners.</summary>
    public float vignette = 0.35f;
    public Color vignetteColor = Color.Black;
    public float saturation = 1.1f;
    public float contrast = 1.05f;
    public float exposure;
    public Color colorFilter = Color.White;

    [ThreadStatic] private static List<PostProcessVolume>? scratch;

    public PostProcessSettings Settings => new()
    {
        vignette = vignette,
        vignetteColor = vignetteColor,
        saturation = saturation,
        contrast = contrast,
        exposure = exposure,
        colorFilter = colorFilter,
    };

    /// <summary>Blends the given volumes over the neutral look, each by its weight clamped to [0, 1].</summary>
    public static PostProcessSettings Blend(List<PostProcessVolume> volumes)
    {
        volumes.Sort(static (a, b) => a.priority.CompareTo(b.priority));
        var result = PostProcessSettings.Neutral;
        foreach (var v in volumes)
        {
            float w = float.IsFinite(v.weight) ? Math.Clamp(v.weight, 0f, 1f) : 0f;
            if (w > 0f) result = PostProcessSettings.Lerp(result, v.Settings, w);
        }
        return result;
    }

    /// <summary>The look of the running scene: every active, enabled volume blended.</summary>
    public static PostProcessSettings Current(Engine engine)
    {
        var list = scratch ??= new List<PostProcessVolume>();
        list.Clear();
        engine.FindAll(list);
        for (int i = list.Count - 1; i >= 0; i--) if (!list[i].IsActiveAndEnabled) list.RemoveAt(i);
        var settings = Blend(list);
        list.Clear();
        return settings;
    }
}
