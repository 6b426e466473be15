using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>
/// The shared contract of the two-state tweens: <see cref="State"/>, <see cref="In"/>, <see cref="Out"/>, the
/// forced variants, start-up and the completion handlers. Each member declares its own fields (in its own
/// order, with its own defaults) and reaches them through the accessors below; its <see cref="Traits"/>
/// give the variation points.
/// </summary>
public abstract class TwoStateTween<T> : Behaviour, ITwoStateTween where T : struct
{
    // made once per component so starting a transition allocates nothing
    [Transient] private Func<T>? getter;
    [Transient] private Action<T>? setter;
    [Transient] private Action? inCompleteHandler;
    [Transient] private Action? outCompleteHandler;

    protected abstract TweenTraits Traits { get; }

    /// <summary>The member's <c>state</c> field.</summary>
    protected abstract bool StateField { get; set; }
    /// <summary>The member's <c>curValue</c> field: the last value applied, which a transition starts from.</summary>
    protected abstract T CurrentValue { get; }
    /// <summary>The member's <c>tween</c> field.</summary>
    protected abstract TweenHandle Handle { get; set; }
    /// <summary>The member's <c>ignoreStartState</c> field (members that start up on the first frame unless requested).</summary>
    protected virtual bool IgnoreStartStateField { get => false; set { } }
    protected abstract bool StartStateField { get; }
    protected abstract T InValue { get; }
    protected abstract T OutValue { get; }
    /// <summary>Duration (external provider first where the member has one), ease, delay and time mode of a transition.</summary>
    protected abstract TweenTransition Describe(bool toIn);
    /// <summary>The member's <c>SetValue</c>: store in <c>curValue</c>, then apply to the target.</summary>
    protected abstract void ApplyValue(T value);

    protected virtual bool ActiveWhenInFlag => false;
    protected virtual bool TriggerOutWhenInCompleteFlag => false;
    protected virtual bool DestroyWhenOutFlag => false;
    protected virtual bool DisactiveWhenOutFlag => false;
    protected virtual CallbackList? InCompleteList => null;
    protected virtual CallbackList? OutCompleteList => null;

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
        get => StateField;
        set => WriteState(value);
    }

    /// <summary>Runs the whole in-transition from the out value; nothing if already in.</summary>
    public void In()
    {
        if (StateField) return;
        ApplyValue(OutValue);
        State = true;
    }

    /// <summary>Runs the whole out-transition from the in value; nothing if already out.</summary>
    public void Out()
    {
        if (!StateField) return;
        ApplyValue(InValue);
        State = false;
    }

    /// <summary>Sets the state and its value at once. A running transition goes on; nothing fires, nothing switches on or off.</summary>
    public void ForceSetState(bool state)
    {
        StateField = state;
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
        if (traits.StartUp == TweenStartUp.FirstFrameUnlessRequested) IgnoreStartStateField = true;
        if (value == StateField) return;
        if (traits.Activation == TweenActivation.EveryChange) Activate();
        StateField = value;
        if (traits.Activation == TweenActivation.EveryChangeAfterState) Activate();
        // the old handle is only overwritten below, never cleared
        Handle.Stop();
        if (value && traits.Activation == TweenActivation.EnteringOnly) Activate();
        var engine = SceneObject.Engine;
        if (engine == null) return; // a prototype in a template: nothing runs until it is instantiated
        var transition = Describe(value);
        Handle = TweenEngine.Of(engine)
            .To(getter ??= ReadCurrentValue, setter ??= ApplyValue, value ? InValue : OutValue, transition.Duration)
            .SetEase(transition.Ease)
            .SetDelay(transition.Delay)
            .SetTimeMode(transition.TimeMode)
            .OnComplete(value ? inCompleteHandler ??= OnInComplete : outCompleteHandler ??= OnOutComplete);
    }

    private T ReadCurrentValue() => CurrentValue;

    private void OnInComplete() => RunSteps(Traits.InComplete, afterIn: true);

    private void OnOutComplete() => RunSteps(Traits.OutComplete, afterIn: false);

    private void RunSteps(TweenCompletionStep[] steps, bool afterIn)
    {
        foreach (var step in steps)
        {
            switch (step)
            {
                case TweenCompletionStep.State:
                    StateField = afterIn;
                    break;
                case TweenCompletionStep.List:
                    (afterIn ? InCompleteList : OutCompleteList)?.Invoke();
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
        StateField = StartStateField;
        ApplyValue(StartStateField ? InValue : OutValue);
    }

    protected override void OnCreate()
    {
        if (Traits.StartUp == TweenStartUp.AtCreation) ApplyStartState();
    }

    protected override void OnFirstFrame()
    {
        var rule = Traits.StartUp;
        if (rule == TweenStartUp.FirstFrame || (rule == TweenStartUp.FirstFrameUnlessRequested && !IgnoreStartStateField))
            ApplyStartState();
    }

    protected override void OnDestroy() => Handle.Stop(); // a destroyed member gets no more writes and no completion
}
