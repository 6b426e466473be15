using Arcburst.Game.Audio;
using Arcburst.Game.Core;
using Arcburst.Platform.Core;
using Arcburst.Platform.Hosting;
using Arcburst.Platform.Storage;

namespace Arcburst.Game.Services;

/// <summary>
/// The player's settings, saved as integers of the key-value store beside the progress: the music and
/// sound-effect volumes in percent (100 when absent), haptics, full screen and the lower detail on slow
/// machines as 0 or 1. The language is the localiser's own key. Applied once per engine at start-up and
/// again on every change.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "musicVolume";
    public const string SfxVolumeKey = "sfxVolume";
    public const string HapticsKey = "haptics";
    public const string FullScreenKey = "fullScreen";
    public const string ReduceDetailKey = "reduceDetail";

    private static readonly EngineLocal<bool> Applied = new();

    public static float MusicVolume
    {
        get => Percent(MusicVolumeKey);
        set { SetPercent(MusicVolumeKey, value); ApplyVolumes(); }
    }

    public static float SfxVolume
    {
        get => Percent(SfxVolumeKey);
        set { SetPercent(SfxVolumeKey, value); ApplyVolumes(); }
    }

    public static bool Haptics
    {
        get => Prefs.GetInt(HapticsKey, 1) != 0;
        set { Prefs.SetInt(HapticsKey, value ? 1 : 0); ApplyHaptics(); }
    }

    /// <summary>Off unless chosen; only a saved choice is applied, so a window the player sized stays as it is.</summary>
    public static bool FullScreen
    {
        get => Prefs.GetInt(FullScreenKey) != 0;
        set
        {
            Prefs.SetInt(FullScreenKey, value ? 1 : 0);
            WindowState.Of(Engine.Current).FullScreenAsked = value;
        }
    }

    /// <summary>Whether the frame-rate check may lower the drawn resolution; on unless turned off.</summary>
    public static bool ReduceDetail
    {
        get => Prefs.GetInt(ReduceDetailKey, 1) != 0;
        set
        {
            Prefs.SetInt(ReduceDetailKey, value ? 1 : 0);
            GameManager.FrameRateCheck = value;
        }
    }

    /// <summary>Applies the saved settings the first time it runs on an engine; later calls do nothing.</summary>
    public static void ApplyOnce()
    {
        if (Applied.Value) return;
        Applied.Value = true;
        ApplyVolumes();
        ApplyHaptics();
        GameManager.FrameRateCheck = ReduceDetail;
        if (Prefs.HasKey(FullScreenKey)) WindowState.Of(Engine.Current).FullScreenAsked = FullScreen;
    }

    private static void ApplyVolumes()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.MusicVolume = MusicVolume;
        audio.SfxVolume = SfxVolume;
        audio.EnvVolume = SfxVolume;
    }

    private static void ApplyHaptics()
    {
        var haptics = HapticManager.Instance;
        if (haptics != null) haptics.Enabled = Haptics;
    }

    private static float Percent(string key) => Math.Clamp(Prefs.GetInt(key, 100), 0, 100) / 100f;

    private static void SetPercent(string key, float value) =>
        Prefs.SetInt(key, (int)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f) * 100f));
}
