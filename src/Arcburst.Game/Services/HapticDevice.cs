using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// The haptics the game can reach. The desktop has no haptic device, so a pattern is only written to the
/// debug log, where runs and tests can see what a phone would have felt.
/// </summary>
public static class HapticDevice
{
    /// <summary>Plays a pattern on the device <paramref name="controllerId"/> (−1: the default one); <see cref="HapticType.None"/> plays nothing.</summary>
    public static void Play(HapticType type, bool defaultToRegularVibrate, bool allowRumble, int controllerId)
    {
        if (type == HapticType.None) return;
        if (Log.Enabled(LogLevel.Debug)) Log.Debug($"haptic {type}: no haptic device on the desktop");
    }
}
