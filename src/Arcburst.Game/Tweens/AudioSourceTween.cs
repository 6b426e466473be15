using Arcburst.Platform.Audio;
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;

namespace Arcburst.Game.Tweens;

/// <summary>Moves one value of the audio source on its object: absolute, added to or multiplied with the value found at first use.
/// The two audio tweens differ only in which value they read and write.</summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn destroyWhenOut disactiveWhenOut relative multiplier ignoreTimeScale onInComplete onOutComplete externalTimeIn externalTimeOut state")]
public abstract class AudioSourceTween : TwoStateTween<float>
{
    protected abstract float Read(AudioSource source);
    protected abstract void Write(AudioSource source, float value);

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    protected AudioSourceTween() : base(time: 0f, startState: false) { }

    public float valueIn = 2f;
    public float valueOut = 1f;
    public bool activeWhenIn;
    public bool destroyWhenOut;
    public bool disactiveWhenOut;
    /// <summary>Add the origin value to the value.</summary>
    public bool relative;
    /// <summary>Multiply the origin value by the value (ignored when <see cref="relative"/> is on).</summary>
    public bool multiplier;
    public bool ignoreTimeScale = true;
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    [Transient] private float originValue;
    [Transient] private bool originValueSetted;
    [Transient] private AudioSource? audioSource;

    public float TimeIn { get => timeIn; set => timeIn = value; }
    public float TimeOut { get => timeOut; set => timeOut = value; }

    private AudioSource? Source
    {
        get
        {
            if (!Alive(audioSource)) audioSource = GetComponent<AudioSource>();
            return audioSource;
        }
    }

    /// <summary>The source's value at the first read, kept from then on (0 without a source).</summary>
    private float OriginValue
    {
        get
        {
            if (!originValueSetted)
            {
                originValueSetted = true;
                var source = Source;
                if (source != null) originValue = Read(source);
            }
            return originValue;
        }
    }

    private void SetValue(float value)
    {
        curValue = value;
        var source = Source;
        if (source == null) return;
        Write(source, relative ? OriginValue + value : multiplier ? OriginValue * value : value);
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
