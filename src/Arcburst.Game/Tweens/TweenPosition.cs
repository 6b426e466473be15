using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tweens;

/// <summary>Slides an object: a UI rect's anchored position (x and y), or else the local position; per axis, absolute or relative.</summary>
public sealed class TweenPosition : TwoStateTween<Vector3>
{
    public delegate float ExternalTimeDelegate();

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public Vector3 valueIn;
    public Vector3 valueOut;
    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState;
    public bool activeWhenIn;
    public bool disactiveWhenOut;
    public bool destroyWhenOut;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    /// <summary>Values are offsets from the position first seen.</summary>
    public bool relative;
    public bool ignoreTimeScale = true;
    public bool triggerOutWhenInComplete;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    public bool state;
    [Transient] private Vector3 originPos;
    [Transient] private bool originPosSetted;
    [Transient] private UIRect? uiRect;
    [Transient] private Vector3 curValue;
    [Transient] private TweenHandle tween;
    [Transient] private bool ignoreStartState;

    public float TimeIn { get => timeIn; set => timeIn = value; }
    public float TimeOut { get => timeOut; set => timeOut = value; }

    private UIRect? UiRect
    {
        get
        {
            if (!Alive(uiRect)) uiRect = GetComponent<UIRect>();
            return uiRect;
        }
    }

    /// <summary>The anchored position (z = 0) of a UI element, else the local position, at the first read; kept from then on.</summary>
    private Vector3 OriginPos
    {
        get
        {
            if (!originPosSetted)
            {
                originPosSetted = true;
                originPos = Alive(uiRect) ? new Vector3(uiRect!.anchoredPosition, 0f) : Transform.LocalPosition;
            }
            return originPos;
        }
    }

    private void SetValue(Vector3 value)
    {
        curValue = value;
        var rect = UiRect;
        if (rect != null)
        {
            var a = rect.anchoredPosition;
            float nx = !x ? a.X : relative ? OriginPos.X + value.X : value.X;
            float ny = !y ? a.Y : relative ? OriginPos.Y + value.Y : value.Y;
            rect.anchoredPosition = new Vector2(nx, ny);
            return;
        }
        var p = Transform.LocalPosition;
        if (x) p.X = relative ? OriginPos.X + value.X : value.X;
        if (y) p.Y = relative ? OriginPos.Y + value.Y : value.Y;
        if (z) p.Z = relative ? OriginPos.Z + value.Z : value.Z;
        Transform.LocalPosition = p;
    }

    protected override TweenTraits Traits => traits;
    protected override bool StateField { get => state; set => state = value; }
    protected override Vector3 CurrentValue => curValue;
    protected override TweenHandle Handle { get => tween; set => tween = value; }
    protected override bool IgnoreStartStateField { get => ignoreStartState; set => ignoreStartState = value; }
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
        ? new(externalTimeIn != null ? externalTimeIn() : timeIn, easeIn, delayIn, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game)
        : new(externalTimeOut != null ? externalTimeOut() : timeOut, easeOut, delayOut, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game);
}
