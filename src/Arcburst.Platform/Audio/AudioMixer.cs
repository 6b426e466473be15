using Arcburst.Platform.Core;

namespace Arcburst.Platform.Audio;

/// <summary>
/// The mixer: the groups below its object, and the volumes they expose by name, in decibels.
/// </summary>
public sealed class AudioMixer : Component
{
    /// <summary>Level at and below which a group is silent.</summary>
    public const float SilenceDecibels = -70f;
    /// <summary>The last stretch above silence fades to it, so the bottom of a volume fader is true silence without a step.</summary>
    private const float TaperDecibels = 10f;

    [Transient] private Dictionary<string, AudioMixerGroup>? exposed;

    /// <summary>Sets an exposed volume in decibels; false when no group of this mixer exposes that name.</summary>
    public bool SetFloat(string name, float value)
    {
        var group = Exposed(name);
        if (group == null) return false;
        group.volume = float.IsNaN(value) ? SilenceDecibels : value;
        return true;
    }

    /// <summary>Reads an exposed volume in decibels; false when no group of this mixer exposes that name.</summary>
    public bool GetFloat(string name, out float value)
    {
        var group = Exposed(name);
        value = group?.volume ?? 0f;
        return group != null;
    }

    /// <summary>The groups below this mixer whose object has that name, in hierarchy order.</summary>
    public List<AudioMixerGroup> FindMatchingGroups(string name)
    {
        var all = new List<AudioMixerGroup>();
        SceneObject.GetComponentsInChildren(all, includeInactive: true);
        all.RemoveAll(g => g.SceneObject.Name != name);
        return all;
    }

    /// <summary>The names this mixer exposes.</summary>
    public IReadOnlyCollection<string> ExposedNames => Table().Keys;

    private AudioMixerGroup? Exposed(string name)
    {
        if (Table().TryGetValue(name, out var g) && g.IsAlive) return g;
        return null;
    }

    private Dictionary<string, AudioMixerGroup> Table()
    {
        if (exposed != null) return exposed;
        exposed = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal);
        var all = new List<AudioMixerGroup>();
        SceneObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var g in all)
        {
            if (g.exposedVolume.Length == 0) continue;
            if (!exposed.TryAdd(g.exposedVolume, g))
                Log.Warning($"mixer '{Name}': '{g.exposedVolume}' is exposed by two groups; '{exposed[g.exposedVolume].Name}' keeps it");
        }
        return exposed;
    }

    /// <summary>Decibels to a linear gain; -70 dB and below is 0.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (!(decibels > SilenceDecibels)) return 0f;
        float gain = MathF.Pow(10f, decibels / 20f);
        float above = decibels - SilenceDecibels;
        return above < TaperDecibels ? gain * (above / TaperDecibels) : gain;
    }
}
