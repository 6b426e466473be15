namespace Arcburst.Game.Audio;

/// <summary>The mixer bus a sound definition plays through.</summary>
public enum MixerGroup
{
    SoundFX = 0,
    Music = 1,
    UI = 2,
    Env = 3,
    OverlayMusic = 4,
}
