using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;

namespace Arcburst.Game.UI;

/// <summary>The ripple where a finger lands: its look is the in and out values of its two tweens.</summary>
public sealed class UIClickCircle : Behaviour
{
    public TweenAlpha? tweenAlpha;
    public TweenScale? tweenScale;

    /// <summary>Plays the ripple from its start, also when the last one has not finished.</summary>
    public void Show()
    {
        if (Alive(tweenAlpha))
        {
            tweenAlpha!.ForceSetState(false);
            tweenAlpha.In();
        }
        if (Alive(tweenScale))
        {
            tweenScale!.ForceSetState(false);
            tweenScale.In();
        }
    }
}
