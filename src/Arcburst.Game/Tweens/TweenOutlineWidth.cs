using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Moves the width of the outline effect on its object and switches the effect on at every change and off
/// after the out-transition. Counts game time always; honours its delays like every other member.
/// </summary>
public sealed class TweenOutlineWidth : TwoStateTween<float>
{
    public delegate float ExternalTimeDelegate();

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.AutoOut, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Member, TweenCompletionStep.Off],
    };

    public float valueIn = 1f;
    public float valueOut;
    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState;
    /// <summary>Switch the outline effect on when a transition starts (in or out).</summary>
    public bool enableWhenIn = true;
    /// <summary>Switch the outline effect off when the out-transition completes.</summary>
    public bool disableWhenOut = true;
    public bool disactiveWhenOut;
    public bool triggerOutWhenInComplete;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    public bool state;
    [Transient] private Outline? outline;
    [Transient] private float curValue;
    [Transient] private TweenHandle tween;
    [Transient] private bool ignoreStartState;

    public float TimeIn { get => timeIn; set => timeIn = value; }
    public float TimeOut { get => timeOut; set => timeOut = value; }

    private Outline? Outline
    {
        get
        {
            if (!Alive(outline)) outline = GetComponent<Outline>();
            return outline;
        }
    }

    private void SetValue(float value)
    {
        curValue = value;
        var effect = Outline;
        if (effect != null) effect.width = value;
    }

    protected override void Activate()
    {
        if (!enableWhenIn) return;
        var effect = Outline;
        if (effect != null) effect.Enabled = true;
    }

    protected override void MemberCompletionStep(bool afterIn)
    {
        if (afterIn || !disableWhenOut) return;
        var effect = Outline;
        if (effect != null) effect.Enabled = false;
    }

    protected override TweenTraits Traits => traits;
    protected override bool StateField { get => state; set => state = value; }
    protected override float CurrentValue => curValue;
    protected override TweenHandle Handle { get => tween; set => tween = value; }
    protected override bool IgnoreStartStateField { get => ignoreStartState; set => ignoreStartState = value; }
    protected override bool StartStateField => startState;
    protected override float InValue => valueIn;
    protected override float OutValue => valueOut;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override CallbackList InCompleteList => onInComplete;
    protected override CallbackList OutCompleteList => onOutComplete;
    protected override void ApplyValue(float value) => SetValue(value);

    protected override TweenTransition Describe(bool toIn) => toIn
        ? new(externalTimeIn != null ? externalTimeIn() : timeIn, easeIn, delayIn, TweenTimeMode.Game)
        : new(externalTimeOut != null ? externalTimeOut() : timeOut, easeOut, delayOut, TweenTimeMode.Game);
}
