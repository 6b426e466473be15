using System.Numerics;
using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Audio;

/// <summary>
/// A sound of the game: interchangeable clips and how volume, pitch and start delay vary from one
/// play to the next, whether it loops, how it fades and which bus it goes to.
/// </summary>
public sealed class AudioData : DataAsset, IContentChecked
{
    /// <summary>Interchangeable recordings; one is chosen at random for each play.</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();
    /// <summary>Base volume, 0 to 1.</summary>
    public float volume = 1f;
    /// <summary>Random spread of the volume, ±, 0 to 1.</summary>
    public float volumeVariant;
    /// <summary>Base pitch factor, 0 to 2 (1 = recorded speed).</summary>
    public float pitch = 1f;
    /// <summary>Random spread of the pitch, ±, 0 to 1.</summary>
    public float pitchVariant;
    public MixerGroup mixerGroup = MixerGroup.SoundFX;
    public bool loop;
    /// <summary>Start playback at a random point of the clip.</summary>
    public bool randomStartPos;
    /// <summary>Range (min, max) of the start delay in seconds.</summary>
    public Vector2 delay;
    /// <summary>x: fade-in time, y: fade-out time, in seconds; 0 means no fade.</summary>
    public Vector2 fade;
    /// <summary>0 flat, 1 positioned and distance-attenuated.</summary>
    public float spatialBlend = 1f;

    /// <summary>One of the clips, drawn anew on every read; nothing when there are none.</summary>
    public AudioClip? Clip => clips.Length == 0 ? null : clips[Rand.Range(0, clips.Length)];

    /// <summary>The base volume with its spread, drawn anew on every read, clamped to [0, 1].</summary>
    public float Volume => Math.Clamp(volume + Rand.Range(-volumeVariant, volumeVariant), 0f, 1f);

    /// <summary>The base pitch with its spread, drawn anew on every read; not clamped, so it can be negative.</summary>
    public float Pitch => pitch + Rand.Range(-pitchVariant, pitchVariant);

    /// <summary>A start delay drawn from [delay.x, delay.y].</summary>
    public float Delay => Rand.Range(delay.X, delay.Y);

    /// <summary>Plays this sound through the audio manager at the world origin; returns the voice, or nothing.</summary>
    public AudioUnit? Play() => AudioManager.Instance?.Play(this);

    /// <summary>Plays this sound through the audio manager at a world position.</summary>
    public AudioUnit? Play(Vector3 position) => AudioManager.Instance?.Play(this, position, 1f);

    /// <summary>A sound without clips would play silence wherever it is used.</summary>
    public void CheckContent(ContentCheck check)
    {
        if (clips == null || clips.Length == 0) check.Error("clips", "a sound needs at least one clip, e.g. clips: [ui_click.wav]; without one it plays silence");
    }

    public override string ToString() => $"sound '{AssetName}'";
}
