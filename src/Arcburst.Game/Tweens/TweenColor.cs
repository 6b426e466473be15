using Arcburst.Platform.Content;
using Arcburst.Platform.Core;
using Arcburst.Platform.Rendering;
using UIImage = Arcburst.Platform.UI.Image;
using UIText = Arcburst.Platform.UI.Text;

namespace Arcburst.Game.Tweens;

/// <summary>Tints the UI text, the world-space text and the UI image of its object, all four channels.</summary>
[FieldOrder("valueIn valueOut timeIn timeOut easeIn easeOut delayIn delayOut startState activeWhenIn destroyWhenOut disactiveWhenOut ignoreTimeScale onInComplete onOutComplete state")]
public sealed class TweenColor : TwoStateTween<Color>
{
    private static readonly TweenTraits traits = new()
    {
        Activation = TweenActivation.EveryChangeAfterState,
        StartUp = TweenStartUp.FirstFrame,
        InComplete = [TweenCompletionStep.State, TweenCompletionStep.List],
        OutComplete = [TweenCompletionStep.State, TweenCompletionStep.Destroy, TweenCompletionStep.Off, TweenCompletionStep.List],
    };

    public TweenColor() : base(time: 1f, startState: true) { }

    public Color valueIn = Color.White;
    public Color valueOut = new(0.5f, 0.5f, 0.5f, 1f);
    public bool activeWhenIn;
    public bool destroyWhenOut;
    public bool disactiveWhenOut;
    public bool ignoreTimeScale = true;
    [Transient] private UIText? textUI;
    [Transient] private WorldText? text;
    [Transient] private UIImage? image;

    private UIText? TextUI
    {
        get
        {
            if (!Alive(textUI)) textUI = GetComponent<UIText>();
            return textUI;
        }
    }

    private WorldText? Text
    {
        get
        {
            if (!Alive(text)) text = GetComponent<WorldText>();
            return text;
        }
    }

    private UIImage? Image
    {
        get
        {
            if (!Alive(image)) image = GetComponent<UIImage>();
            return image;
        }
    }

    /// <summary>Out if in, else in.</summary>
    public void Switch()
    {
        if (state) Out();
        else In();
    }

    /// <summary>Stores the colour and writes it to every text and image on the object.</summary>
    public void SetValue(Color value)
    {
        curValue = value;
        var ui = TextUI;
        if (ui != null) ui.color = value;
        var world = Text;
        if (world != null) world.color = value;
        var img = Image;
        if (img != null) img.color = value;
    }

    /// <summary>Shows the in colour at once; the state and a running transition are left alone.</summary>
    public void SetValueIn() => SetValue(valueIn);

    /// <summary>Shows the out colour at once; the state and a running transition are left alone.</summary>
    public void SetValueOut() => SetValue(valueOut);

    protected override TweenTraits Traits => traits;
    protected override Color InValue => valueIn;
    protected override Color OutValue => valueOut;
    protected override bool ActiveWhenInFlag => activeWhenIn;
    protected override bool DestroyWhenOutFlag => destroyWhenOut;
    protected override bool DisactiveWhenOutFlag => disactiveWhenOut;
    protected override bool IgnoreTimeScaleFlag => ignoreTimeScale;
    protected override void ApplyValue(Color value) => SetValue(value);
}
