using Arcburst.Platform.Audio;

namespace Arcburst.Game.Tweens;

/// <summary>Moves the pitch of the audio source on its object: absolute, added to or multiplied with the pitch found at first use.</summary>
public sealed class TweenAudioPitch : AudioSourceTween
{
    protected override float Read(AudioSource source) => source.pitch;
    protected override void Write(AudioSource source, float value) => source.pitch = value;
}
