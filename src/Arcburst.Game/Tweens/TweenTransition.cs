using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>What one transition hands the tweening library, read from the member's fields when it starts.</summary>
public readonly record struct TweenTransition(float Duration, Ease Ease, float Delay, TweenTimeMode TimeMode);
