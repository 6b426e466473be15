using Arcburst.Platform.Core;
using Arcburst.Platform.UI;

namespace Arcburst.Game.UI;

/// <summary>A fraction from 0 to 1 shown on the slider of its own object.</summary>
public sealed class UIHealthBar : Behaviour
{
    [Transient] private Slider? slider;
    [Transient] private float value;

    /// <summary>The slider of this object, found on first use and kept.</summary>
    public Slider? Slider
    {
        get
        {
            if (!Alive(slider)) slider = GetComponent<Slider>();
            return slider;
        }
    }

    /// <summary>Reads back the last value clamped to 0..1; the slider gets it as given and bounds it itself.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, 0f, 1f);
            var s = Slider;
            if (s != null) s.Value = value;
            else Log.Warning($"{this} has no Slider to show its value");
        }
    }
}
