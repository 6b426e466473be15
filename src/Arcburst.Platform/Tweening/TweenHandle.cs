namespace Arcburst.Platform.Tweening;

/// <summary>
/// A caller's reference to a tween it created. Settings apply only while the tween is alive; once it has
/// completed or been stopped the handle goes quiet (the pooled tween behind it may already serve someone else).
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.version;
    }

    /// <summary>True when the handle was ever given a tween, whatever became of it.</summary>
    public bool IsSet => tween != null;

    /// <summary>Waiting for its delay or moving.</summary>
    public bool IsActive => tween != null && tween.version == version && tween.alive;

    /// <summary>Past its delay and interpolating.</summary>
    public bool IsMoving => IsActive && tween!.moving;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) tween!.ease = ease;
        return this;
    }

    /// <summary>Seconds, counted in the tween's time mode, before it reads its start value and moves.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (IsActive) tween!.delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return this;
    }

    public TweenHandle SetTimeMode(TweenTimeMode mode)
    {
        if (IsActive) tween!.timeMode = mode;
        return this;
    }

    /// <summary>Called once after the setter has received the end value.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (IsActive) tween!.onComplete = callback;
        return this;
    }

    /// <summary>Ends the tween where it is: no further setter call, no completion. No effect on a finished tween.</summary>
    public void Stop()
    {
        if (IsActive) tween!.Kill();
    }
}
