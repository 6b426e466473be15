using Arcburst.Platform.Core;

namespace Arcburst.Platform.Audio;

/// <summary>
/// A bus of the mixer: a gain in decibels. Groups form a tree through their scene objects; a group's
/// sound passes through every group above it, so the gains multiply.
/// </summary>
public sealed class AudioMixerGroup : Component
{
    /// <summary>Gain in decibels; 0 passes the sound unchanged, -70 and below is silence.</summary>
    public float volume;
    /// <summary>Name under which the mixer above exposes this group's volume (empty: not exposed).</summary>
    public string exposedVolume = "";

    [Transient] private AudioMixerGroup? parent;
    [Transient] private bool parentKnown;

    /// <summary>The nearest group on an ancestor object, or null for a master.</summary>
    public AudioMixerGroup? Parent
    {
        get
        {
            if (!parentKnown || (parent != null && !parent.IsAlive))
            {
                parent = SceneObject.Parent?.GetComponentInParent<AudioMixerGroup>();
                parentKnown = true;
            }
            return parent;
        }
    }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float ChainGain
    {
        get
        {
            float gain = AudioMixer.DecibelsToGain(volume);
            int depth = 0;
            for (var g = Parent; g != null && depth < 64; g = g.Parent, depth++) gain *= AudioMixer.DecibelsToGain(g.volume);
            return gain;
        }
    }
}
