using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Arcburst.Platform.Tweening;

namespace Arcburst.Game.Tweens;

/// <summary>Moves one value of the audio source on its object: absolute, added to or multiplied with the value found at first use.
/// The two audio tweens differ only in which value they read and write.</summary>
public abstract class AudioSourceTween : TwoStateTween<float>
{
    public delegate float ExternalTimeDelegate();

    protected abstract float Read(AudioSource source);
    protected abstract void Write(AudioSource source, float value);

    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChange,
        StartUp = TweenStartUp.FirstFrameUnlessRequested,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.Destroy, TweenCompletionStep.Off],
    };

    public float valueIn = 2f;
    public float valueOut = 1f;
    public float timeIn;
    public float timeOut;
    public Ease easeIn = Easing.Default;
    public Ease easeOut = Easing.Default;
    public float delayIn;
    public float delayOut;
    public bool startState;
    public bool activeWhenIn;
    public bool destroyWhenOut;
    public bool disactiveWhenOut;
    /// <summary>Add the origin value to the value.</summary>
    public bool relative;
    /// <summary>Multiply the origin value by the value (ignored when <see cref="relative"/> is on).</summary>
    public bool multiplier;
    public bool ignoreTimeScale = true;
    public CallbackList onInComplete = new();
    public CallbackList onOutComplete = new();
    public ExternalTimeDelegate? externalTimeIn;
    public ExternalTimeDelegate? externalTimeOut;
    public bool state;
    [Transient] private float originValue;
    [Transient] private bool originValueSetted;
    [Transient] private AudioSource? audioSource;
    [Transient] private float curValue;
    [Transient] private TweenHandle tween;
    [Transient] private bool ignoreStartState;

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
    protected override bool StateField { get => state; set => state = value; }
    protected override float CurrentValue => curValue;
    protected override TweenHandle Handle { get => tween; set => tween = value; }
    protected override bool IgnoreStartStateField { get => ignoreStartState; set => ignoreStartState = value; }
    protected override bool StartStateField => startState;
    protected override float InValue => valueIn;
    protected override float OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override CallbackList InCompleteList => onInComplete;
    protected override CallbackList OutCompleteList => onOutComplete;
    protected override void ApplyValue(float value) => SetValue(value);

    protected override TweenTransition Describe(bool toIn) => toIn
        ? new(externalTimeIn != null ? externalTimeIn() : timeIn, easeIn, delayIn, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game)
        : new(externalTimeOut != null ? externalTimeOut() : timeOut, easeOut, delayOut, ignoreTimeScale ? TweenTimeMode.Real : TweenTimeMode.Game);
}
