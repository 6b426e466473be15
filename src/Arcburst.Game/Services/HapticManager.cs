using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Services;

/// <summary>
/// The one way to ask for haptic feedback. Made on first use from the resource template
/// "SYS Haptic Manager" and kept across scenes; switching the component off switches haptics off.
/// </summary>
[ContentResource(ResourceName)]
public sealed class HapticManager : Behaviour
{
    public const string ResourceName = "SYS Haptic Manager";

    private static readonly EngineLocal<HapticManager?> Instances = new();

    /// <summary>The engine's one HapticManager (each engine has its own).</summary>
    public static HapticManager? instance { get => Instances.Value; set => Instances.Value = value; }


    /// <summary>The manager, made from the resource template when no live one exists (a manager placed in a scene is not taken).</summary>
    public static HapticManager? Instance
    {
        get
        {
            if (Alive(instance)) return instance;
            instance = Resources.InstantiateKept<HapticManager>(ResourceName);
            return instance;
        }
    }

    /// <summary>Plays the pattern unless haptics are switched off.</summary>
    public void Trigger(HapticType type)
    {
        if (!Enabled) return;
        HapticDevice.Play(type, defaultToRegularVibrate: false, allowRumble: false, controllerId: -1);
    }
}
