/*
 * Writes a number into a text and, when the new number is below the stored one, replays the icon's
 * scale tween.
 */
using System.Globalization;
using Arcburst.Game.Tweens;
using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>A number with an icon that pops whenever the number goes down.</summary>
public sealed class UILifeCounter : Behaviour
{
    public Text? text;
    public TweenScale? icon;
    [Transient] private int count;

    public int Count
    {
        get => count;
        set
        {
            // Must run before count is overwritten: 3 to 2 pops, 2 to 3 or 2 to 2 does not.
            if (value < count && Alive(icon))
            {
                icon!.ForceSetState(false);
                icon.In();
            }
            count = value;
            if (Alive(text)) text!.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
