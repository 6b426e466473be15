/*
 * Drives an object's local Euler angles between two values. The base class interpolates from
 * curValue and calls ApplyValue, and SetValue merges the enabled axes into the present angles.
 * Relative values are added to the angles captured at the first relative write.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Turns an object through its local Euler angles, per axis, absolute or relative. The angles are
/// interpolated as numbers, so 350 to 10 degrees turns back through 340 degrees, not the short way.
/// </summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState x y z relative ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public sealed class TweenRotation : TwoStateTween<Vector3>
{
    /// <summary>
    /// startState is applied on the first frame even if State was written earlier. Completion only
    /// fires the callbacks: state was already set when the transition started, and a ForceSetState
    /// made during the run is not undone.
    /// </summary>
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.None,
        StartUp = TweenStartUp.FirstFrame,
        InComplete = [TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.List],
    };

    public TweenRotation() : base(time: 0f, startState: true) { }

    public Vector3 valueIn;
    public Vector3 valueOut;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    public bool relative;
    public bool ignoreTimeScale = true;
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private Vector3 originRot;
    [Transient] private bool originRotSetted;
    [Transient] private Transform? trans;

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
        // Stored before the origin is added, so transitions interpolate offsets when relative is
        // on.
        curValue = value;
        var t = Trans;
        var e = t.LocalEulerAngles;
        // OriginRot is read before the angles are written back, so its first read precedes this
        // call's change. With origin 90, a relative 45 gives 135.
        if (x) e.X = relative ? OriginRot.X + value.X : value.X;
        if (y) e.Y = relative ? OriginRot.Y + value.Y : value.Y;
        if (z) e.Z = relative ? OriginRot.Z + value.Z : value.Z;
        t.LocalEulerAngles = e;
    }

    protected override TweenTraits Traits => traits;
    protected override Vector3 InValue => valueIn;
    protected override Vector3 OutValue => valueOut;
    protected override ExternalTimeDelegate? ExternalTime(bool toIn) => toIn ? externalTimeIn : externalTimeOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(Vector3 value) => SetValue(value);
}
