/*
 * Drives an object's local scale between two values. The start state is applied at creation, so
 * with the defaults the object begins at the zero out value. Later State changes run a transition
 * in the base class, which passes each value through ApplyValue to SetValue; there the enabled
 * axes are replaced and the others keep their present scale.
 */
using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tweens;

/// <summary>Pops an object through its local scale, per axis, absolute or added to the scale first seen.</summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState x y z relative activeWhenIn disactiveWhenOut destroyWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete state")]
public sealed class TweenScale : TwoStateTween<Vector3>
{
    /// <summary>
    /// activeWhenIn acts only on a change to in, after the previous transition has been stopped.
    /// List precedes AutoOut, so a callback that calls Out leaves AutoOut nothing to do.
    /// </summary>
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EnteringOnly,
        StartUp = TweenStartUp.AtCreation,
        InComplete = [TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public TweenScale() : base(time: 0f, startState: false) { }

    // z of the in value is 0 by default: these pop flat UI elements
    public Vector3 valueIn = new(1f, 1f, 0f);
    public Vector3 valueOut;
    public bool x = true;
    public bool y = true;
    public bool z = true;
    /// <summary>
    /// Values become additions, so 0 means the original scale: on a first seen x of 1 the default
    /// in value gives 2 and the out value 1.
    /// </summary>
    public bool relative;
    public bool activeWhenIn;
    public bool disactiveWhenOut;
    public bool destroyWhenOut;
    public bool ignoreTimeScale = true;
    public bool triggerOutWhenInComplete;
    [Transient] private Vector3 originScale;
    [Transient] private bool originScaleSetted;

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
        // Written last, so a first OriginScale read above still sees the scale from before this
        // call.
        Transform.LocalScale = s;
    }

    protected override TweenTraits Traits => traits;
    protected override Vector3 InValue => valueIn;
    protected override Vector3 OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(Vector3 value) => SetValue(value);
}
