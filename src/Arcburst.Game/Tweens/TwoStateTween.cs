using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>
/// The shared contract of the two-state tweens: <see cref="State"/>, <see cref="In"/>, <see cref="Out"/>, the
/// forced variants, start-up and the completion handlers, with the fields every member has. A member adds its
/// values, its own flags and target, and its <c>SetValue</c>; its <see cref="Traits"/> give the variation points.
/// Content lists a member's fields in the order its <c>[FieldOrder]</c> names, these ones among the member's own.
/// </summary>
public abstract class TwoStateTween<T> : Behaviour, ITwoStateTween where T : struct
{
    /// <summary>The type of the members' <c>externalTimeIn</c>/<c>externalTimeOut</c>, for those that have them.</summary>
    public delegate float ExternalTimeDelegate();

    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public bool state;
    [Transient] private TweenHandle tween;
    /// <summary>The last value applied, which a transition starts from; the member's <c>SetValue</c> stores it first.</summary>
    [Transient] protected T curValue;
    /// <summary>Set by a write of <see cref="State"/> (members that start up on the first frame unless requested).</summary>
    [Transient] private bool ignoreStartState;
    // made once per component so starting a transition allocates nothing
    [Transient] private Func<T>? getter;
    [Transient] private Action<T>? setter;
    [Transient] private Action? inCompleteHandler;
    [Transient] private Action? outCompleteHandler;

    /// <summary>The defaults that differ between members: the time of both transitions and the start state.</summary>
    protected TwoStateTween(float time, bool startState)
    {
        timeIn = timeOut = time;
        this.startState = startState;
    }

    protected abstract TweenTraits Traits { get; }
    protected abstract T InValue { get; }
    protected abstract T OutValue { get; }
    /// <summary>The member's <c>SetValue</c>: store in <c>curValue</c>, then apply to the target.</summary>
    protected abstract void ApplyValue(T value);

    /// <summary>The member's duration provider for a transition, which wins over <c>timeIn</c>/<c>timeOut</c>; none by default.</summary>
    protected virtual ExternalTimeDelegate? ExternalTime(bool toIn) => null;
    /// <summary>The member's <c>ignoreTimeScale</c>; members without one count game time.</summary>
    protected virtual bool IgnoreTimeScaleFlag => false;
    protected virtual bool ActiveWhenInFlag => false;
    protected virtual bool TriggerOutWhenInCompleteFlag => false;
    protected virtual bool DestroyWhenOutFlag => false;
    protected virtual bool DisactiveWhenOutFlag => false;

    /// <summary>The activation step: switches the scene object on when <c>activeWhenIn</c> is on.</summary>
    protected virtual void Activate()
    {
        if (ActiveWhenInFlag) SceneObject.SetActive(true);
    }

    /// <summary>The member's own completion step, if its traits list one.</summary>
    protected virtual void MemberCompletionStep(bool afterIn) { }

    /// <summary>Current state, true = in. Writing it starts the transition to that state unless already there.</summary>
    public bool State
    {
        get => state;
        set => WriteState(value);
    }

    /// <summary>Runs the whole in-transition from the out value; nothing if already in.</summary>
    public void In()
    {
        if (state) return;
        ApplyValue(OutValue);
        State = true;
    }

    /// <summary>Runs the whole out-transition from the in value; nothing if already out.</summary>
    public void Out()
    {
        if (!state) return;
        ApplyValue(InValue);
        State = false;
    }

    /// <summary>Sets the state and its value at once. A running transition goes on; nothing fires, nothing switches on or off.</summary>
    public void ForceSetState(bool state)
    {
        this.state = state;
        ApplyValue(state ? InValue : OutValue);
    }

    /// <summary>Replays the in-transition from the out value, even when already in.</summary>
    public void ForceIn()
    {
        ForceSetState(false);
        In();
    }

    /// <summary>Replays the out-transition from the in value, even when already out.</summary>
    public void ForceOut()
    {
        ForceSetState(true);
        Out();
    }

    private void WriteState(bool value)
    {
        var traits = Traits;
        // before the comparison: even a write that changes nothing counts as a request
        if (traits.StartUp == TweenStartUp.FirstFrameUnlessRequested) ignoreStartState = true;
        if (value == state) return;
        if (traits.Activation == TweenActivation.EveryChange) Activate();
        state = value;
        if (traits.Activation == TweenActivation.EveryChangeAfterState) Activate();
        // the old handle is only overwritten below, never cleared
        tween.Stop();
        if (value && traits.Activation == TweenActivation.EnteringOnly) Activate();
        var engine = SceneObject.Engine;
        if (engine == null) return; // a prototype in a template: nothing runs until it is instantiated
        var provider = ExternalTime(value);
        float duration = provider != null ? provider() : value ? timeIn : timeOut;
        tween = TweenEngine.Of(engine)
            .To(getter ??= ReadCurrentValue, setter ??= ApplyValue, value ? InValue : OutValue, duration)
            .SetEase(value ? easeIn : easeOut)
            .SetDelay(value ? delayIn : delayOut)
            .SetTimeMode(IgnoreTimeScaleFlag ? TweenTimeMode.Real : TweenTimeMode.Game)
            .OnComplete(value ? inCompleteHandler ??= OnInComplete : outCompleteHandler ??= OnOutComplete);
    }

    private T ReadCurrentValue() => curValue;

    private void OnInComplete() => RunSteps(Traits.InComplete, afterIn: true);

    private void OnOutComplete() => RunSteps(Traits.OutComplete, afterIn: false);

    private void RunSteps(TweenCompletionStep[] steps, bool afterIn)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case TweenCompletionStep.State:
                    state = afterIn;
                    break;
                case TweenCompletionStep.List:
                    (afterIn ? onInComplete : onOutComplete)?.Invoke();
                    break;
                case TweenCompletionStep.AutoOut:
                    if (TriggerOutWhenInCompleteFlag) Out();
                    break;
                case TweenCompletionStep.Destroy:
                    if (DestroyWhenOutFlag) SceneObject.Engine?.Destroy(SceneObject);
                    break;
                case TweenCompletionStep.Off:
                    if (DisactiveWhenOutFlag) SceneObject.SetActive(false);
                    break;
                case TweenCompletionStep.Member:
                    MemberCompletionStep(afterIn);
                    break;
            }
        }
    }

    /// <summary>Sets <c>state</c> to <c>startState</c> and applies the matching value at once.</summary>
    private void ApplyStartState()
    {
        state = startState;
        ApplyValue(startState ? InValue : OutValue);
    }

    protected override void OnCreate()
    {
        if (Traits.StartUp == TweenStartUp.AtCreation) ApplyStartState();
    }

    protected override void OnFirstFrame()
    {
        var rule = Traits.StartUp;
        if (rule == TweenStartUp.FirstFrame || (rule == TweenStartUp.FirstFrameUnlessRequested && !ignoreStartState))
            ApplyStartState();
    }

    protected override void OnDestroy() => tween.Stop(); // a destroyed member gets no more writes and no completion
}
