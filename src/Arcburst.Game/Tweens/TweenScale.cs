using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>Pops an object through its local scale, per axis, absolute or added to the scale first seen.</summary>
public sealed class TweenScale : TwoStateTween<Vector3>
{
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EnteringOnly,
        StartUp = TweenStartUp.AtCreation,
        InComplete = [TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    // z of the in value is 0 by default: these pop flat UI elements
    public Vector3 valueIn = new(1f, 1f, 0f);
    public Vector3 valueOut;
    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    public bool relative;
    public bool activeWhenIn;
    public bool disactiveWhenOut;
    public bool destroyWhenOut;
    public bool ignoreTimeScale = true;
    public bool triggerOutWhenInComplete;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public bool state;
    [Transient] private Vector3 originScale;
    [Transient] private bool originScaleSetted;
    [Transient] private Vector3 curValue;
    [Transient] private TweenHandle tween;

    /// <summary>The local scale at the first read, kept from then on.</summary>
    private Vector3 OriginScale
    {
        get
        {
            if (!originScaleSetted)
            {
                originScaleSetted = true;
                originScale = Transform.LocalScale;
            }
            return originScale;
        }
    }

    private void SetValue(Vector3 value)
    {
        curValue = value;
        var s = Transform.LocalScale;
        if (x) s.X = relative ? OriginScale.X + value.X : value.X;
        if (y) s.Y = relative ? OriginScale.Y + value.Y : value.Y;
        if (z) s.Z = relative ? OriginScale.Z + value.Z : value.Z;
        Transform.LocalScale = s;
    }

    protected override TweenTraits Traits => traits;
    protected override bool StateField { get => state; set => state = value; }
    protected override Vector3 CurrentValue => curValue;
    protected override TweenHandle Handle { get => tween; set => tween = value; }
    protected override bool StartStateField => startState;
    protected override Vector3 InValue => valueIn;
    protected override Vector3 OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override CallbackList InCompleteList => onInComplete;
    protected override CallbackList OutCompleteList => onOutComplete;
    protected override void ApplyValue(Vector3 value) => SetValue(value);

    protected override TweenTransition Describe(bool toIn) => toIn
        ? new(timeIn, easeIn, delayIn, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game)
        : new(timeOut, easeOut, delayOut, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game);
}
