using Arcburst.Platform.Core;

namespace Arcburst.Game.Audio;

/// <summary>A catalogue of sound definitions, looked up by name or by position.</summary>
public sealed class AudioCategory : DataAsset
{
    /// <summary>No operation uses it.</summary>
    public AudioData? hitMarker;
    /// <summary>No operation uses it.</summary>
    public AudioData? killMarker;
    /// <summary>The catalogue in order; position lookups use it.</summary>
    public List<AudioData> audioDataList = new();
    /// <summary>Name lookups use it; only read at run time.</summary>
    public Dictionary<string, AudioData> audioDataDictionary = new();
    /// <summary>When true, <see cref="Load"/> does nothing. No operation sets it.</summary>
    public bool isAudioClipsLoaded;

    /// <summary>The entry stored under <paramref name="name"/>, or nothing.</summary>
    public AudioData? this[string name] => name != null && audioDataDictionary.TryGetValue(name, out var d) ? d : null;

    /// <summary>The entry at position <paramref name="id"/>, or nothing when out of range.</summary>
    public AudioData? this[int id] => id >= 0 && id < audioDataList.Count ? audioDataList[id] : null;

    /// <summary>Asks for the sample data of every clip of every entry, entries in list order, clips in array order.</summary>
    public void Load()
    {
        if (isAudioClipsLoaded) return;
        foreach (var data in audioDataList)
        {
            if (data == null) continue;
            foreach (var clip in data.clips) clip?.LoadAudioData();
        }
    }
}
