namespace Arcburst.Game.Tweens;

/// <summary>When a two-state tween switches its scene object on (if the member's flag asks for it).</summary>
public enum TweenActivation
{
    /// <summary>The member has no such flag.</summary>
    None,
    /// <summary>When an in-transition starts.</summary>
    EnteringOnly,
    /// <summary>When any transition starts, before the state is set.</summary>
    EveryChange,
    /// <summary>When any transition starts, just after the state is set.</summary>
    EveryChangeAfterState,
}
