using System.Numerics;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Turns an object through its local Euler angles, per axis, absolute or relative. The angles are
/// interpolated as numbers, so 350 to 10 degrees turns back through 340 degrees, not the short way.
/// </summary>
public sealed class TweenRotation : TwoStateTween<Vector3>
{
    public delegate float ExternalTimeDelegate();

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.None,
        StartUp = TweenStartUp.FirstFrame,
        InComplete = [TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.List],
    };

    public Vector3 valueIn;
    public Vector3 valueOut;
    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState = true;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    public bool relative;
    public bool ignoreTimeScale = true;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    public bool state;
    [Transient] private Vector3 originRot;
    [Transient] private bool originRotSetted;
    [Transient] private Transform? trans;
    [Transient] private Vector3 curValue;
    [Transient] private TweenHandle tween;

    private Transform Trans
    {
        get
        {
            if (!Alive(trans)) trans = Transform;
            return trans!;
        }
    }

    /// <summary>The local Euler angles at the first read, kept from then on.</summary>
    private Vector3 OriginRot
    {
        get
        {
            if (!originRotSetted)
            {
                originRotSetted = true;
                originRot = Trans.LocalEulerAngles;
            }
            return originRot;
        }
    }

    private void SetValue(Vector3 value)
    {
        curValue = value;
        var t = Trans;
        var e = t.LocalEulerAngles;
        if (x) e.X = relative ? OriginRot.X + value.X : value.X;
        if (y) e.Y = relative ? OriginRot.Y + value.Y : value.Y;
        if (z) e.Z = relative ? OriginRot.Z + value.Z : value.Z;
        t.LocalEulerAngles = e;
    }

    protected override TweenTraits Traits => traits;
    protected override bool StateField { get => state; set => state = value; }
    protected override Vector3 CurrentValue => curValue;
    protected override TweenHandle Handle { get => tween; set => tween = value; }
    protected override bool StartStateField => startState;
    protected override Vector3 InValue => valueIn;
    protected override Vector3 OutValue => valueOut;
    protected override CallbackList InCompleteList => onInComplete;
    protected override CallbackList OutCompleteList => onOutComplete;
    protected override void ApplyValue(Vector3 value) => SetValue(value);

    protected override TweenTransition Describe(bool toIn) => toIn
        ? new(externalTimeIn != null ? externalTimeIn() : timeIn, easeIn, delayIn, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game)
        : new(externalTimeOut != null ? externalTimeOut() : timeOut, easeOut, delayOut, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game);
}
