using Arcburst.Platform.Audio;

namespace Arcburst.Game.Tweens;

/// <summary>Moves the volume of the audio source on its object: absolute, added to or multiplied with the volume found at first use.</summary>
public sealed class TweenAudioVolume : AudioSourceTween
{
    protected override float Read(AudioSource source) => source.volume;
    protected override void Write(AudioSource source, float value) => source.volume = value;
}
