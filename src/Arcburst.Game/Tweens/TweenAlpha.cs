/*
 * Supplies the opacity side of a two-state tween: the overrides hand the base class the end
 * values, flags and traits, and ApplyValue passes each value it is given to SetValue. OnCreate
 * looks up the possible targets once, and SetValue then chooses among them on each call.
 */
using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using Arcburst.Platform.UI;

namespace Arcburst.Game.Tweens;

/// <summary>Fades an object: the opacity of its canvas group, or else the alpha of its UI image and sprite.</summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn disactiveWhenOut destroyWhenOut ignoreTimeScale triggerOutWhenInComplete onInComplete onOutComplete state")]
public sealed class TweenAlpha : TwoStateTween<float>
{
    /// <summary>
    /// Shared by all instances. On the way out, Destroy and Off are listed before List, unlike in
    /// the audio tweens, where List comes earlier.
    /// </summary>
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EnteringOnly,
        StartUp = TweenStartUp.FirstFrame,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List, TweenCompletionStep.AutoOut],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.Destroy, TweenCompletionStep.Off, TweenCompletionStep.List],
    };

    public TweenAlpha() : base(time: 1f, startState: true) { }

    /// <summary>
    /// With the defaults, in is fully opaque and out is fully transparent.
    /// </summary>
    public float valueIn = 1f;
    public float valueOut;
    public bool activeWhenIn;
    public bool disactiveWhenOut;
    public bool destroyWhenOut;
    public bool ignoreTimeScale = true;
    public bool triggerOutWhenInComplete;
    [Transient] private CanvasGroup? canvasGroup;
    [Transient] private Image? image;
    [Transient] private SpriteRenderer? spriteRenderer;

    /// <summary>Out if in, else in.</summary>
    public void Switch()
    {
        if (state) Out();
        else In();
    }

    /// <summary>Stores the opacity and applies it: the canvas group alone if there is one, else the image and the sprite.</summary>
    public void SetValue(float value)
    {
        // Kept even when the object has nothing to draw the value on.
        curValue = value;
        if (Alive(canvasGroup))
        {
            // Returning here leaves the image's and sprite's own alpha alone. A group's alpha
            // multiplies that of the UI inside it, so setting both to 0.5 would show the image at
            // 0.25.
            canvasGroup!.alpha = value;
            return;
        }
        // Not a choice between the two: an object with both an image and a sprite has both faded.
        if (Alive(image)) image!.color = image.color.WithAlpha(value);
        if (Alive(spriteRenderer)) spriteRenderer!.color = spriteRenderer.color.WithAlpha(value);
    }

    /// <summary>
    /// The targets are in place before the base class does its own creation work. A component added
    /// later is not picked up, since nothing else fills these fields.
    /// </summary>
    protected override void OnCreate()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        image = GetComponent<Image>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        base.OnCreate();
    }

    protected override TweenTraits Traits => traits;
    protected override float InValue => valueIn;
    protected override float OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool TriggerOutWhenInCompleteFlag => triggerOutWhenInComplete;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(float value) => SetValue(value);
}
