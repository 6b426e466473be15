using System.Numerics;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Moves one named shader property of the object's renderer through the renderer's own property block,
/// so the look of one object changes without touching the material it shares.
/// </summary>
[FieldOrder("valueType valueName valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn destroyWhenOut disactiveWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public sealed class TweenMPB : TwoStateTween<Vector4>
{
    /// <summary>How the four numbers reach the property.</summary>
    public enum ValueType
    {
        /// <summary>x only, as a float.</summary>
        Float = 0,
        /// <summary>(x, y, z, w) as (r, g, b, a).</summary>
        Color = 1,
        /// <summary>Written like a colour; blocks have no separate vector write.</summary>
        Vector = 2,
    }

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public TweenMPB() : base(time: 0f, startState: false) { }

    public ValueType valueType = ValueType.Float;
    /// <summary>Name of the shader property, e.g. "_Color".</summary>
    public string valueName = "";
    public Vector4 valueIn;
    public Vector4 valueOut;
    public bool activeWhenIn;
    public bool destroyWhenOut;
    public bool disactiveWhenOut;
    public bool ignoreTimeScale = true;
    public bool triggerOutWhenInComplete;
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private Renderer? renderer;
    [Transient] private PropertyBlock mpb = new();

    public float TimeIn { get => timeIn; set => timeIn = value; }
    public float TimeOut { get => timeOut; set => timeOut = value; }

    private void SetValue(Vector4 value)
    {
        curValue = value;
        if (!string.IsNullOrEmpty(valueName))
        {
            if (valueType == ValueType.Float) mpb.SetFloat(valueName, value.X);
            else mpb.SetColor(valueName, new Color(value.X, value.Y, value.Z, value.W));
        }
        if (Alive(renderer)) renderer!.SetPropertyBlock(mpb);
    }

    protected override void OnCreate()
    {
        renderer = GetComponent<Renderer>();
        mpb = new PropertyBlock();
        // keep what other code already overrides on this renderer
        renderer?.GetPropertyBlock(mpb);
        base.OnCreate();
    }

    protected override TweenTraits Traits => traits;
    protected override Vector4 InValue => valueIn;
    protected override Vector4 OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override ExternalTimeDelegate? ExternalTime(bool toIn) => toIn ? externalTimeIn : externalTimeOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(Vector4 value) => SetValue(value);
}
