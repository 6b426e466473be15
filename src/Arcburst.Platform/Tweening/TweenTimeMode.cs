namespace Arcburst.Platform.Tweening;

/// <summary>Which clock a tween counts: game time stops with the time scale at 0, real time does not.</summary>
public enum TweenTimeMode
{
    Game = 0,
    Real = 1,
}
