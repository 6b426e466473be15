/*
 * Drives an object's position between an out and an in value. The base class runs the transition
 * and hands each interpolated value to ApplyValue, which goes through SetValue to the UI rect if
 * there is one and to the transform otherwise. With relative on, values are added to an origin
 * captured once, before the first relative write. The traits decide how start-up, activation and
 * completion behave.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tweens;

/// <summary>Slides an object: a UI rect's anchored position (x and y), or else the local position; per axis, absolute or relative.</summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn disactiveWhenOut destroyWhenOut x y z relative ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public sealed class TweenPosition : TwoStateTween<Vector3>
{
    /// <summary>
    /// State comes first on completion, so it overrides a ForceSetState made during the run, and
    /// Out, which returns when state is false, can run for AutoOut.
    /// </summary>
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public TweenPosition() : base(time: 0f, startState: false) { }

    public Vector3 valueIn;
    public Vector3 valueOut;
    /// <summary>
    /// Acts at the start of an out-transition too, because the traits activate on every change of
    /// state.
    /// </summary>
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
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private Vector3 originPos;
    /// <summary>
    /// A separate flag, since a zero vector is a valid origin.
    /// </summary>
    [Transient] private bool originPosSetted;
    [Transient] private UIRect? uiRect;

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
                // Tests the field rather than the property, so it relies on SetValue having
                // resolved UiRect first.
                originPos = Alive(uiRect) ? new Vector3(uiRect!.anchoredPosition, 0f) : Transform.LocalPosition;
            }
            return originPos;
        }
    }

    private void SetValue(Vector3 value)
    {
        // Keeps the value without the origin, so the next transition does not add the origin
        // twice.
        curValue = value;
        var rect = UiRect;
        if (rect != null)
        {
            var a = rect.anchoredPosition;
            // A switched-off axis keeps its present position. Relative example: origin 100 and
            // value -300 give -200.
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
    protected override Vector3 InValue => valueIn;
    protected override Vector3 OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override ExternalTimeDelegate? ExternalTime(bool toIn) => toIn ? externalTimeIn : externalTimeOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(Vector3 value) => SetValue(value);
}
