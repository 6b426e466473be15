namespace Arcburst.Game.Tweens;

/// <summary>The variation points of one two-state tween member; one shared instance per member type.</summary>
public sealed class TweenTraits
{
    public required TweenActivation Activation { get; init; }
    public required TweenStartUp StartUp { get; init; }
    public required TweenCompletionStep[] InComplete { get; init; }
    public required TweenCompletionStep[] OutComplete { get; init; }
}
