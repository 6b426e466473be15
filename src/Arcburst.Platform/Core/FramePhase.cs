namespace Arcburst.Platform.Core;

/// <summary>Frame phases that engine services (physics, tweens, cameras, UI layout) hook into.</summary>
public enum FramePhase
{
    /// <summary>Right after the host's input is read and before pointer events go out: per-frame input reports.</summary>
    Input,
    /// <summary>Fixed-step physics; the argument is the game time of the frame.</summary>
    Physics,
    /// <summary>Tween engine update, after routines and delayed calls.</summary>
    Tweens,
    /// <summary>Late work after the behaviours' late hooks: cameras, UI anchors, canvas layout.</summary>
    Late,
    /// <summary>After end-of-frame removals; the mixer and other consumers of the finished frame.</summary>
    AfterFrame,
}
