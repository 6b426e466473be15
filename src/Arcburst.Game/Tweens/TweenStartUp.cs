namespace Arcburst.Game.Tweens;

/// <summary>When a two-state tween applies its start state.</summary>
public enum TweenStartUp
{
    AtCreation,
    FirstFrame,
    /// <summary>On the first frame, unless <c>State</c> was written before then.</summary>
    FirstFrameUnlessRequested,
}
