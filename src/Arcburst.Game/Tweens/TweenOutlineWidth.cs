using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Moves the width of the outline effect on its object and switches the effect on at every change and off
/// after the out-transition. Counts game time always; honours its delays like every other member.
/// </summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState enableWhenIn disableWhenOut disactiveWhenOut triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public sealed class TweenOutlineWidth : TwoStateTween<float>
{
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.AutoOut, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Member, TweenCompletionStep.Off],
    };

    public TweenOutlineWidth() : base(time: 0f, startState: false) { }

    public float valueIn = 1f;
    public float valueOut;
    /// <summary>Switch the outline effect on when a transition starts (in or out).</summary>
    public bool enableWhenIn = true;
    /// <summary>Switch the outline effect off when the out-transition completes.</summary>
    public bool disableWhenOut = true;
    public bool disactiveWhenOut;
    public bool triggerOutWhenInComplete;
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private Outline? outline;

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
    protected override float InValue => valueIn;
    protected override float OutValue => valueOut;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override ExternalTimeDelegate? ExternalTime(bool toIn) => toIn ? externalTimeIn : externalTimeOut;
    protected override void ApplyValue(float value) => SetValue(value);
}
