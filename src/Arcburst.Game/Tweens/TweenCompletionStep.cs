namespace Arcburst.Game.Tweens;

/// <summary>One step of a two-state tween's completion handler; members list theirs in their own order.</summary>
public enum TweenCompletionStep
{
    /// <summary>Set <c>state</c> (true after an in-transition, false after an out-transition).</summary>
    State,
    /// <summary>Fire <c>onInComplete</c> or <c>onOutComplete</c>.</summary>
    List,
    /// <summary>Call <c>Out()</c> if <c>triggerOutWhenInComplete</c> is on.</summary>
    AutoOut,
    /// <summary>Ask for the scene object's destruction if <c>destroyWhenOut</c> is on.</summary>
    Destroy,
    /// <summary>Switch the scene object off if <c>disactiveWhenOut</c> is on.</summary>
    Off,
    /// <summary>The member's own step (the outline member switches its effect off here).</summary>
    Member,
}
