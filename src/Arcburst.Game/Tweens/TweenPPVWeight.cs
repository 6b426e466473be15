using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;

namespace Arcburst.Game.Tweens;

/// <summary>
/// Moves the blend weight of the post-processing volume on its object: absolute, added to or multiplied
/// with the weight found at first use. Honours its delays like every other member.
/// </summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn destroyWhenOut disactiveWhenOut relative multiplier ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public sealed class TweenPPVWeight : TwoStateTween<float>
{
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public TweenPPVWeight() : base(time: 1f, startState: false) { }

    public float valueIn = 1f;
    public float valueOut;
    public bool activeWhenIn;
    public bool destroyWhenOut;
    public bool disactiveWhenOut;
    /// <summary>Add the origin weight to the value.</summary>
    public bool relative;
    /// <summary>Multiply the origin weight by the value (ignored when <see cref="relative"/> is on).</summary>
    public bool multiplier;
    public bool ignoreTimeScale = true;
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private float originValue;
    [Transient] private bool originValueSetted;
    [Transient] private PostProcessVolume? postProcessVolume;

    public float TimeIn { get => timeIn; set => timeIn = value; }
    public float TimeOut { get => timeOut; set => timeOut = value; }

    /// <summary>The volume's weight at the first read, kept from then on (0 without a volume).</summary>
    private float OriginValue
    {
        get
        {
            if (!originValueSetted)
            {
                originValueSetted = true;
                if (Alive(postProcessVolume)) originValue = postProcessVolume!.weight;
            }
            return originValue;
        }
    }

    private void SetValue(float value)
    {
        curValue = value;
        if (!Alive(postProcessVolume)) return;
        postProcessVolume!.weight = relative ? OriginValue + value : multiplier ? OriginValue * value : value;
    }

    protected override void OnCreate()
    {
        postProcessVolume = GetComponent<PostProcessVolume>();
        base.OnCreate();
    }

    protected override TweenTraits Traits => traits;
    protected override float InValue => valueIn;
    protected override float OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override ExternalTimeDelegate? ExternalTime(bool toIn) => toIn ? externalTimeIn : externalTimeOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(float value) => SetValue(value);
}
