using Arcburst.Platform.Core;

namespace Arcburst.Game.Audio;

/// <summary>
/// Plays a sound definition on its first frame, e.g. a scene's music. A looping sound that is still
/// playing from the previous scene (the manager's voices survive scene loads) is left alone rather
/// than started twice.
/// </summary>
public sealed class AudioPlayOnStart : Behaviour
{
    public AudioData? audioData;
    /// <summary>Leave the sound alone when a voice is already playing it.</summary>
    public bool skipIfPlaying = true;

    protected override void OnFirstFrame()
    {
        if (audioData == null) return;
        if (skipIfPlaying && IsAlreadyPlaying(audioData)) return;
        audioData.Play();
    }

    private static bool IsAlreadyPlaying(AudioData data)
    {
        var manager = AudioManager.instance;
        if (!Alive(manager)) return false;
        foreach (var unit in manager!.audioUnits)
            if (Alive(unit) && unit.audioData == data && unit.IsPlaying && !unit.isFadingOut) return true;
        return false;
    }
}
